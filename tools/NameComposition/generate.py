#!/usr/bin/env python3
"""Writes src/Cloud/Auth/UnicodeCompositionData.cs, the tables of canonical composition for the basic plane that the
player-name rule composes names with (the runtime runs with invariant globalization, whose String.Normalize leaves
text as it is).

Input: UnicodeData.txt and CompositionExclusions.txt of the Unicode Character Database (Debian's unicode-data package
puts them in /usr/share/unicode). Run from the repository root:

    python3 tools/NameComposition/generate.py [/usr/share/unicode]
"""
import os
import sys

ucd = sys.argv[1] if len(sys.argv) > 1 else "/usr/share/unicode"
out = os.path.join("src", "Cloud", "Auth", "UnicodeCompositionData.cs")

decomposition = {}
combining = {}
version = "?"
with open(os.path.join(ucd, "UnicodeData.txt"), encoding="utf-8") as f:
    for line in f:
        fields = line.rstrip("\n").split(";")
        code = int(fields[0], 16)
        if code > 0xFFFF:
            continue
        if int(fields[3]) != 0:
            combining[code] = int(fields[3])
        mapping = fields[5]
        if mapping and not mapping.startswith("<"):
            parts = [int(p, 16) for p in mapping.split()]
            # Seven compatibility ideographs decompose beyond the basic plane, where no name may reach: they stay as
            # they are, so a name that holds one (a letter of the basic plane, which a name may hold) passes composed too.
            if all(p <= 0xFFFF for p in parts):
                decomposition[code] = parts

excluded = set()
with open(os.path.join(ucd, "CompositionExclusions.txt"), encoding="utf-8") as f:
    for line in f:
        if line.startswith("# CompositionExclusions-"):
            version = line[len("# CompositionExclusions-"):].split(".txt")[0]
        line = line.split("#")[0].strip()
        if line:
            excluded.add(int(line.split()[0], 16))

# Primary composites: pair decompositions of a starter, not excluded (singletons and non-starter decompositions never compose).
compositions = []
for code, parts in decomposition.items():
    if len(parts) != 2 or code in excluded or combining.get(code, 0) != 0 or combining.get(parts[0], 0) != 0:
        continue
    compositions.append((parts[0], parts[1], code))
compositions.sort()

ranges = []
for code in sorted(combining):
    cc = combining[code]
    if ranges and ranges[-1][1] == code - 1 and ranges[-1][2] == cc:
        ranges[-1][1] = code
    else:
        ranges.append([code, code, cc])


def literal(values, per_line):
    lines = []
    for i in range(0, len(values), per_line):
        lines.append('        "' + "".join("\\u%04X" % v for v in values[i:i + per_line]) + '"')
    return " +\n".join(lines)


decompositions = []
for code in sorted(decomposition):
    parts = decomposition[code]
    decompositions += [code, parts[0], parts[1] if len(parts) > 1 else 0]
composed = [v for entry in compositions for v in entry]
classes = [v for entry in ranges for v in entry]

with open(out, "w", encoding="utf-8", newline="\n") as f:
    f.write("// Written by tools/NameComposition/generate.py from the Unicode Character Database %s; do not edit.\n\n" % version)
    f.write("namespace Cloud;\n\n")
    f.write("/// <summary>The tables of canonical composition for the basic plane, Hangul syllables aside (those are computed).</summary>\n")
    f.write("internal static class UnicodeCompositionData\n{\n")
    f.write("    /// <summary>Character, first and second of its canonical decomposition (U+0000 for a single one), by character.</summary>\n")
    f.write("    public const string Decompositions =\n" + literal(decompositions, 15) + ";\n\n")
    f.write("    /// <summary>First, second and the character they compose into, by first and second.</summary>\n")
    f.write("    public const string Compositions =\n" + literal(composed, 15) + ";\n\n")
    f.write("    /// <summary>First, last and canonical combining class of the runs of characters whose class is not 0.</summary>\n")
    f.write("    public const string CombiningClasses =\n" + literal(classes, 15) + ";\n")
    f.write("}\n")
print(out, len(decomposition), "decompositions,", len(compositions), "compositions,", len(ranges), "class runs")
