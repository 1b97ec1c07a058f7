#!/usr/bin/env bash
# Re-signs the sample with your own key: signs src/*.lua into this folder and writes the matching
# launch key into launch.json. The key file is created on first use and never leaves your machine.
#   samples/signed/sign.sh [KEY.pem]     (default: ~/.config/tirvo/sample-key.pem)
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
key="${1:-$HOME/.config/tirvo/sample-key.pem}"
new=()
if [[ ! -f "$key" ]]; then mkdir -p "$(dirname "$key")"; new=(--new-key); fi
cd "$here/src"
launch_key="$("$here/../../tirvo" sign --key "$key" "${new[@]}" --out "$here" *.lua)"
printf '{"path":".","key":"%s","launchType":"Lua","workspaceId":"signed-demo","pid":"1"}\n' "$launch_key" > "$here/launch.json"
echo "signed; launch key written to $here/launch.json" >&2
