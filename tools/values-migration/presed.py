#!/usr/bin/env python3
"""Before the aliases: keep System.Numerics semantics where the engine's same-named member differs."""
import re, sys, pathlib
RULES = [
    (re.compile(r"(?<![\w.])Vector([234])\.Lerp\("), r"Vector\1.LerpUnclamped("),        # engine Lerp clamps t
    (re.compile(r"(?<![\w.])Quaternion\.(Lerp|Slerp)\("), r"Quaternion.\1Unclamped("),  # engine Lerp/Slerp clamp t
]
for root in sys.argv[1:]:
    for p in pathlib.Path(root).rglob("*.cs"):
        if "/obj/" in str(p) or "/bin/" in str(p) or "/Mathematics/" in str(p):
            continue
        s = p.read_text(encoding="utf-8"); t = s
        for rx, rep in RULES:
            t = rx.sub(rep, t)
        if t != s:
            p.write_text(t, encoding="utf-8"); print(p)
