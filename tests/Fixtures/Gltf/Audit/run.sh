#!/bin/bash
# run.sh NAME LAUNCH_JSON FRAMES [host options]: runs the audit driver (launch/main.lua) in a 320x240
# window under xvfb-run, with this folder's models copied to m/ (and $EXTRA, e.g. the --big/--bombs
# output, to b/) in /tmp/audit-runs/NAME; the last frame goes to /tmp/audit-shots/NAME.png. Prints
# the driver's AUDIT lines. Example:
#   tests/Fixtures/Gltf/Audit/run.sh spot-on '{"path":".","launchType":"Lua","model":"m/local-spot.glb","noSun":true,"camera":"0,0,-3.5","target":"0,0,0"}' 30 --scene tests/Fixtures/Gltf/Audit/scene-local-light-on.json
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"; repo="$(cd "$here/../../../.." && pwd)"
name=$1; json=$2; frames=$3; shift 3
d=/tmp/audit-runs/$name; rm -rf "$d"; mkdir -p "$d" /tmp/audit-shots
cp "$here/launch/main.lua" "$d/"; cp -r "$here" "$d/m"
[ -n "$EXTRA" ] && cp -r "$EXTRA" "$d/b"
echo "$json" > "$d/launch.json"
cd "$repo" && timeout "${TMO:-120}" xvfb-run -a ./tirvo run --launch "$d/launch.json" --frames "$frames" --size 320x240 --screenshot "/tmp/audit-shots/$name.png" "$@" > "$d/stdout" 2> "$d/stderr"
echo "rc=$?" >> "$d/stderr"
grep -h "AUDIT\|\[Error\]\|\[Warning\]" "$d/stderr" | cut -c1-400
