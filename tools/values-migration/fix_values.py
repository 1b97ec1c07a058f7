#!/usr/bin/env python3
"""Error-driven rename of System.Numerics member names to the engine value types' names.

Run from the repository root after the global aliases are in place:
  python3 tools/values-migration/fix_values.py [project-or-solution ...]
It builds, reads the CS1061/CS0117 errors on Vector2/3/4, Quaternion and Matrix4x4, rewrites the
member at the reported position, and repeats until a build brings no new rewrite.
- instance members: X/Y/Z/W -> x/y/z/w, Length() -> magnitude, LengthSquared() -> sqrMagnitude,
  Matrix4x4 Mrc -> m(c-1)(r-1) (the engine matrix is the transpose, same bytes), m.Translation -> m.GetPosition();
  also in `with { X = v }`; Quaternion q.LengthSquared() -> Quaternion.Dot(q, q)
- static constants: Zero/One -> zero/one, UnitX/UnitY/UnitZ -> right/up/forward, Identity -> identity
- any other static member the engine type lacks: qualified as System.Numerics.<Type>.<Member>, and a
  `var v = System.Numerics.Vector3.Transform(...)` local typed as the engine Vector3
- Numerics-only constructors (new Vector3(s), new Vector4(v3, w), the 16-float Matrix4x4): the
  System.Numerics constructor (a `var` local of a vector typed as the engine vector)
What it cannot do is listed in README-values-migration.md (ambiguous mixed operators, component-wise
vector products, matrix products: run it with operator *(Matrix4x4, Matrix4x4) removed).
"""
import re, subprocess, sys, os

TYPES = {"Vector2", "Vector3", "Vector4", "Quaternion", "Matrix4x4"}
INST = {"X": "x", "Y": "y", "Z": "z", "W": "w"}
CALLS = {"Length": "magnitude", "LengthSquared": "sqrMagnitude"}
STATIC = {"Zero": "zero", "One": "one", "UnitX": "right", "UnitY": "up", "UnitZ": "forward", "Identity": "identity"}
ERR = re.compile(r"^(?P<file>/[^(]+)\((?P<line>\d+),(?P<col>\d+)\): error (?P<code>CS\d+): (?P<msg>.*?) \[")
# Numerics-only constructors (one value for all components, a vector plus components) become the
# System.Numerics constructor; the result converts implicitly where it is assigned or passed.
CTOR_MSG = re.compile(r"'(?:Tirvo\.Engine\.Mathematics\.)?(Vector[234]|Matrix4x4)' does not contain a constructor|parameter '\w+' of '(Vector[234])\.Vector[234]\(|cannot convert from 'Tirvo\.Engine\.Mathematics\.Vector[234]' to 'float'")
# `var v = System.Numerics.Vector3.Transform(...)` -> `Vector3 v = ...`: the local stays an engine value, so later
# arithmetic with engine values is not ambiguous (matrices stay System.Numerics: their products read the other way)
VAR_LOCAL = re.compile(r"\bvar(\s+\w+\s*=\s*System\.Numerics\.(Vector[234]|Quaternion)\.(?:Transform|TransformNormal|Clamp|Abs|SquareRoot|Multiply|Add|Subtract|Negate|Divide|CreateFromAxisAngle|CreateFromYawPitchRoll|CreateFromRotationMatrix|Concatenate|Conjugate)\()")
MSG = re.compile(r"'(?:[\w.]+\.)?(?P<type>\w+)' does not contain a definition for '(?P<member>\w+)'")

def build(targets):
    out = []
    for t in targets:
        r = subprocess.run(["dotnet", "build", t, "-c", "Release", "-nologo", "-v", "q", "-clp:NoSummary"],
                           capture_output=True, text=True)
        out += r.stdout.splitlines()
    return out

def fix_once(targets):
    edits = {}
    for l in build(targets):
        m = ERR.match(l.strip())
        if m and m["code"] in ("CS1503", "CS1729", "CS7036") and CTOR_MSG.search(m["msg"]):
            edits.setdefault(m["file"], set()).add((int(m["line"]), int(m["col"]), "", "new", "ctor"))
            continue
        if not m or m["code"] not in ("CS1061", "CS0117"):
            continue
        mm = MSG.search(m["msg"])
        if not mm or mm["type"] not in TYPES:
            continue
        edits.setdefault(m["file"], set()).add((int(m["line"]), int(m["col"]), mm["type"], mm["member"], m["code"]))
    changed = 0
    for path, es in edits.items():
        lines = open(path, encoding="utf-8").read().split("\n")
        # right to left within a line, so earlier columns stay valid
        for line, col, typ, member, code in sorted(es, key=lambda e: (e[0], -e[1])):
            s = lines[line - 1]
            i = col - 1
            if code == "ctor":
                starts = [mt for mt in re.finditer(r"new (Vector[234]|Matrix4x4)\(", s) if mt.start() <= i]
                if not starts or s[starts[-1].start() - 1:starts[-1].start()] == ".":
                    print(f"skip {path}:{line}:{col} constructor"); continue
                k = starts[-1].start() + 4
                if s[k:k + 16] != "System.Numerics.":
                    s = s[:k] + "System.Numerics." + s[k:]
                    # keep a local of the engine type: `var v = new N(...)` -> `VectorN v = new N(...)`
                    s = re.sub(r"\bvar(\s+\w+\s*=\s*new System\.Numerics\.(Vector[234])\()", r"\2\1", s)
                    lines[line - 1] = s
                    changed += 1
                continue
            if s[i:i + len(member)] != member:
                j = s.find("." + member, max(0, i - 1))
                if j < 0:
                    print(f"skip {path}:{line}:{col} {typ}.{member}"); continue
                i = j + 1
            end = i + len(member)
            static_access = s[:i].endswith(typ + ".")
            initializer = re.search(r"[{,]\s*$", s[:i]) is not None and member in INST
            if (code == "CS0117" or static_access) and not initializer:
                if member in STATIC and not (typ == "Vector4" and member.startswith("Unit")):
                    s = s[:i] + STATIC[member] + s[end:]
                else:
                    k = i - 1 - len(typ)
                    if s[k - 1:k] == "." or s[k:i - 1] != typ:
                        print(f"skip {path}:{line}:{col} {typ}.{member}"); continue
                    s = s[:k] + "System.Numerics." + s[k:]
                    s = VAR_LOCAL.sub(r"\2\1", s)
            elif member in INST:
                s = s[:i] + INST[member] + s[end:]
            elif member in CALLS and s[end:end + 2] == "()" and typ.startswith("Vector"):
                s = s[:i] + CALLS[member] + s[end + 2:]
            elif typ == "Quaternion" and member == "LengthSquared" and s[end:end + 2] == "()":
                k = re.search(r"[\w.]+\.$", s[:i]).start()
                operand = s[k:i - 1]
                s = s[:k] + f"Quaternion.Dot({operand}, {operand})" + s[end + 2:]
            elif typ == "Matrix4x4" and member == "Translation" and not re.match(r"\s*=[^=]", s[end:]):
                s = s[:i] + "GetPosition()" + s[end:]
            elif typ == "Matrix4x4" and re.fullmatch(r"M[1-4][1-4]", member):
                s = s[:i] + f"m{int(member[2]) - 1}{int(member[1]) - 1}" + s[end:]
            else:
                print(f"skip {path}:{line}:{col} {typ}.{member}"); continue
            lines[line - 1] = s
            changed += 1
        open(path, "w", encoding="utf-8").write("\n".join(lines))
    return changed

if __name__ == "__main__":
    targets = sys.argv[1:] or ["Tirvo.slnx"]
    while (n := fix_once(targets)) > 0:
        print(f"rewrote {n}")
