#!/usr/bin/env python3
"""Adds the project-wide aliases that make the engine's value types win over System.Numerics."""
import sys
PROJECTS = ["src/Tirvo.Engine/Tirvo.Engine.csproj", "src/Tirvo.Runtime/Tirvo.Runtime.csproj",
            "src/Tirvo.Desktop/Tirvo.Desktop.csproj", "tests/Tirvo.Tests/Tirvo.Tests.csproj",
            "bench/Tirvo.Bench/Tirvo.Bench.csproj"]
BLOCK = """  <ItemGroup>
    <!-- The engine's own value types win over System.Numerics in every file that imports both. -->
""" + "".join(f'    <Using Include="Tirvo.Engine.Mathematics.{t}" Alias="{t}" />\n'
              for t in ["Vector2", "Vector3", "Vector4", "Quaternion", "Matrix4x4"]) + """  </ItemGroup>
</Project>
"""
for p in PROJECTS:
    s = open(p).read()
    if "Tirvo.Engine.Mathematics.Vector3" in s:
        continue
    i = s.rstrip().rfind("</Project>")
    open(p, "w").write(s[:i] + BLOCK)
