#!/usr/bin/env python3
"""Folder dependencies inside one project: which folders name which other folders' types, and the pairs that name
each other. Usage: tools/folder-deps.py src/TumbleOrbs.Platform (a rough reading of the sources: comments, strings,
enum members and member declarations are skipped; names reached through a dot are not counted)."""
import os, re, sys, collections
root = sys.argv[1]
decl = re.compile(r'\b(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?|delegate\s+\S+)\s+([A-Za-z_]\w*)')
owner = {}
files = collections.defaultdict(list)
for d, _, fs in os.walk(root):
    if '/bin' in d or '/obj' in d:
        continue
    for f in fs:
        if f.endswith('.cs'):
            p = os.path.join(d, f)
            rel = os.path.relpath(p, root)
            folder = rel.split(os.sep)[0] if os.sep in rel else '.'
            src = open(p, encoding='utf-8').read()
            src = re.sub(r'//[^\n]*', '', src)
            src = re.sub(r'"(?:\\.|[^"\\])*"', '""', src)
            # Enum members and declared member names are not references to types.
            body = re.sub(r'\benum\s+\w+\s*(?::\s*\w+\s*)?\{[^}]*\}', '', src)
            body = re.sub(r'(?<!new )\b[A-Z]\w*(?=\s*(?:\{|=>|=[^=>]|;|\())', '', body)
            files[folder].append(body)
            for m in decl.finditer(src):
                owner.setdefault(m.group(1), folder)
ident = re.compile(r'(?<![.\w])[A-Z]\w*\b')
edges = collections.defaultdict(set)
for folder, srcs in files.items():
    for src in srcs:
        for name in set(ident.findall(src)):
            o = owner.get(name)
            if o and o != folder:
                edges[folder].add((o, name))
pairs = set()
for a in edges:
    for (b, _) in edges[a]:
        if any(x == a for (x, _) in edges.get(b, ())):
            pairs.add(tuple(sorted((a, b))))
for a, b in sorted(pairs):
    ab = sorted(n for (o, n) in edges[a] if o == b)
    ba = sorted(n for (o, n) in edges[b] if o == a)
    print(f"{a} <-> {b}\n   {a} -> {b}: {', '.join(ab)}\n   {b} -> {a}: {', '.join(ba)}")
print(f"{len(pairs)} two-way pairs")
