#!/usr/bin/env python3
"""The longest methods and the largest source files under src/ (generated code and build output left out).

    python3 tools/sizes.py            # the ten longest of each
    python3 tools/sizes.py --check    # exit 1 if a method is over 120 lines or a file over 450

A method is counted from its signature to its closing brace (local functions and lambdas inside it count as its
own lines); an expression-bodied member from its first line to the semicolon that ends it."""
import os, re, sys

MAX_METHOD, MAX_FILE = 120, 450
member = re.compile(r"^\s*(?:\[[^\]]*\]\s*)*(?:(?:public|private|protected|internal|static|override|virtual|abstract|sealed|async|unsafe|extern|new|partial|readonly)\s+)+[\w<>\[\],.?() ]+?\b(\w+)\s*(?:<[^>]*>)?\s*\(")

def sources():
    for root, dirs, files in os.walk("src"):
        dirs[:] = [d for d in dirs if d not in ("bin", "obj")]
        for f in files:
            if f.endswith(".cs"): yield os.path.join(root, f)

def methods(path, lines):
    i = 0
    while i < len(lines):
        m = member.match(lines[i])
        if m and re.search(r"\b(class|record|struct|interface|enum|delegate)\b", lines[i]): m = None
        if not m or lines[i].rstrip().endswith(";") and "=>" not in lines[i]:
            i += 1
            continue
        # Find the body: the first '{' or '=>' after the signature.
        depth, start, j, seen = 0, i, i, False
        while j < len(lines):
            text = re.sub(r'"(?:\\.|[^"\\])*"|//.*', "", lines[j])
            if not seen and "=>" in text and "{" not in text.split("=>")[0]:
                while j < len(lines) and not re.sub(r"//.*", "", lines[j]).rstrip().endswith(";"): j += 1
                break
            for ch in text:
                if ch == "{": depth += 1; seen = True
                elif ch == "}": depth -= 1
            if seen and depth <= 0: break
            if not seen and text.rstrip().endswith(";"): break
            j += 1
        yield m.group(1), start + 1, j - start + 1
        i = j + 1 if seen else i + 1

def main():
    found, files = [], []
    for p in sources():
        lines = open(p, encoding="utf-8").read().splitlines()
        files.append((len(lines), p))
        for name, at, n in methods(p, lines):
            found.append((n, f"{p}:{at}", name))
    found.sort(reverse=True)
    files.sort(reverse=True)
    print("longest methods (lines):")
    for n, where, name in found[:10]: print(f"  {n:5}  {name}  {where}")
    print("largest files (lines):")
    for n, p in files[:10]: print(f"  {n:5}  {p}")
    if "--check" in sys.argv:
        over = [f for f in found if f[0] > MAX_METHOD] + [(n, p, "") for n, p in files if n > MAX_FILE]
        for n, where, name in over: print(f"over: {where} {name} {n} lines", file=sys.stderr)
        sys.exit(1 if over else 0)

main()
