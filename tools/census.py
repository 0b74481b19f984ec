#!/usr/bin/env python3
"""Structure census of a source tree (src/Game by default): mutable statics, static delegate slots, reset
callbacks, long files and long methods, and the folder-to-folder use graph with its cycles.

    python3 tools/census.py [DIR] [--max-file 600] [--max-method 80] [--list] [--check]

--check: exit with code 1, naming them on stderr, when a file or a method is over its limit (for CI:
`python3 tools/census.py src --check`).

Mutable statics: static fields that are neither const nor readonly, static properties with a setter, and static
readonly fields holding a mutable collection (List, Dictionary, HashSet, Queue, Stack, arrays). Delegate slots:
static fields or properties of a delegate type (Action, Func, a *Handler/*Callback type) with a setter or not
readonly. A folder uses another when one of its files names a type declared in the other (by simple name).
"""
import os
import re
import sys
from collections import defaultdict

# Positional arguments: not a flag, and not the value of --max-file or --max-method.
args = [a for i, a in enumerate(sys.argv[1:], 1) if not a.startswith("--") and sys.argv[i - 1] not in ("--max-file", "--max-method")]
root = args[0] if args else os.path.join(os.path.dirname(__file__), "..", "src", "Game")
root = os.path.normpath(root)
if not os.path.isdir(root):
    # A check of a tree that is not there must not pass as a tree without faults.
    sys.exit(f"census: no such directory: {root}")
max_file = int(sys.argv[sys.argv.index("--max-file") + 1]) if "--max-file" in sys.argv else 600
max_method = int(sys.argv[sys.argv.index("--max-method") + 1]) if "--max-method" in sys.argv else 80
listing = "--list" in sys.argv
checking = "--check" in sys.argv

files = []
for d, dirs, names in os.walk(root):
    dirs[:] = [x for x in dirs if x not in ("bin", "obj")]
    for n in names:
        if n.endswith(".cs"):
            files.append(os.path.join(d, n))
files.sort()


def strip(text):
    text = re.sub(r"/\*.*?\*/", "", text, flags=re.S)
    text = re.sub(r'@"(?:[^"]|"")*"', '""', text)
    text = re.sub(r'"""(?:.|\n)*?"""', '""', text)
    text = re.sub(r'"(?:\\.|[^"\\\n])*"', '""', text)
    text = re.sub(r"'(?:\\.|[^'\\\n])'", "''", text)
    text = re.sub(r"//[^\n]*", "", text)
    return text


def folder(path):
    rel = os.path.relpath(path, root)
    parts = rel.split(os.sep)
    return parts[0] if len(parts) > 1 else "."


MUTABLE = re.compile(r"\b(List|Dictionary|HashSet|Queue|Stack|SortedDictionary|SortedSet|LinkedList)<|\w\[\]\s+\w+\s*=")
DELEGATE = re.compile(r"\b(Action|Func|EventHandler|\w+Handler|\w+Callback\d*|\w+Delegate)\b(<[^=;{]*>)?\??\s+\w+\s*[{=;]")
STATIC_DECL = re.compile(r"^\s*((?:public|private|internal|protected|\s)*)static\s+(?!class|void|partial|async|extern|implicit|explicit|operator)([^;{=()]*?)\b(\w+)\s*(\{|=|;)", re.M)

mutable, delegates = [], []
resets = 0
long_files, long_methods = [], []
declared = {}
texts = {}
for f in files:
    raw = open(f, encoding="utf-8").read()
    text = strip(raw)
    texts[f] = text
    lines = raw.count("\n") + 1
    if lines > max_file:
        long_files.append((lines, f))
    resets += len(re.findall(r"Runtime\.RegisterReset\(", text))
    for m in re.finditer(r"\b(?:class|struct|record|interface|enum)\s+(\w+)", text):
        declared.setdefault(m.group(1), folder(f))
    for m in STATIC_DECL.finditer(text):
        mods, typ, name, tail = m.group(1), m.group(2), m.group(3), m.group(4)
        decl = typ + " " + name
        if "const" in mods or " const " in " " + typ + " ":
            continue
        if "(" in typ:
            continue
        line = text.count("\n", 0, m.start()) + 1
        is_readonly = "readonly" in typ or "readonly" in mods
        rest = text[m.end() - 1:m.end() + 200]
        # "Name => expr" is a property with a getter only, not a field with an initialiser.
        if tail == "=" and text[m.end():m.end() + 1] == ">":
            continue
        is_prop = tail == "{"
        has_set = is_prop and re.search(r"\bset\b|\binit\b", rest.split("}")[0] if "}" in rest else rest) is not None
        is_event = re.search(r"\bevent\b", typ) is not None
        where = f"{os.path.relpath(f, root)}:{line}: {decl.strip()}"
        if is_event:
            continue
        is_delegate = DELEGATE.search(decl + " " + tail) is not None
        if is_delegate and (has_set or (not is_prop and not is_readonly)):
            init = rest.split("}", 1)[1] if is_prop and "}" in rest else rest
            delegates.append(where + (" (null!)" if "null!" in init.split(";")[0] else ""))
        if is_prop:
            if has_set:
                mutable.append(where)
        elif not is_readonly:
            mutable.append(where)
        elif MUTABLE.search(typ + " " + name + " = " + rest.split(";")[0]):
            mutable.append(where)

    # Methods: a signature line followed by a body, counted to the closing brace.
    src_lines = text.split("\n")
    i = 0
    while i < len(src_lines):
        ln = src_lines[i]
        # A type's primary constructor (a record's, a class's, a struct's) is not a method.
        if re.match(r"^\s*(?:(?:public|private|internal|protected|static|override|virtual|async|unsafe|sealed|new|extern|partial)\s+)+[\w<>\[\],.? ]+\s+\w+\s*(<[^>]*>)?\s*\(", ln) and not ln.rstrip().endswith(";") \
                and not re.search(r"\b(?:record|class|struct)\s+\w+\s*(<[^>]*>)?\s*\(", ln.strip()):
            j = i
            while j < len(src_lines) and "{" not in src_lines[j] and "=>" not in src_lines[j]:
                j += 1
            if j < len(src_lines) and "{" in src_lines[j] and "=>" not in src_lines[j].split("{")[0]:
                depth, k = 0, j
                while k < len(src_lines):
                    depth += src_lines[k].count("{") - src_lines[k].count("}")
                    if depth <= 0 and k > j - 1 and "}" in src_lines[k]:
                        break
                    k += 1
                n = k - i + 1
                if n > max_method:
                    name = re.search(r"(\w+)\s*(<[^>]*>)?\s*\(", ln).group(1)
                    long_methods.append((n, f"{os.path.relpath(f, root)}:{i + 1}: {name}"))
                i = k
        i += 1

uses = defaultdict(set)
# A member access (".Launch") names a member, not a type.
word = re.compile(r"(?<![.\w])[A-Z]\w*\b")
for f, text in texts.items():
    a = folder(f)
    for m in word.finditer(text):
        w = m.group(0)
        # A name called like a method ("Launch(") is a method, unless it follows "new".
        if re.match(r"\s*\(", text[m.end():m.end() + 8]) and not re.search(r"\bnew\s+$", text[max(0, m.start() - 8):m.start()]):
            continue
        b = declared.get(w)
        if b is not None and b != a:
            uses[a].add(b)

# Cycles: strongly connected components of the folder graph.
index, low, stack, on, sccs, counter = {}, {}, [], set(), [], [0]


def visit(v):
    index[v] = low[v] = counter[0]
    counter[0] += 1
    stack.append(v)
    on.add(v)
    for w in uses.get(v, ()):
        if w not in index:
            visit(w)
            low[v] = min(low[v], low[w])
        elif w in on:
            low[v] = min(low[v], index[w])
    if low[v] == index[v]:
        comp = []
        while True:
            w = stack.pop()
            on.discard(w)
            comp.append(w)
            if w == v:
                break
        if len(comp) > 1:
            sccs.append(sorted(comp))


for v in sorted(set(uses) | {b for s in uses.values() for b in s}):
    if v not in index:
        visit(v)

print(f"tree={os.path.relpath(root)} files={len(files)}")
print(f"mutable_statics={len(mutable)}")
print(f"static_delegate_slots={len(delegates)} null_defaulted={sum(1 for d in delegates if d.endswith('(null!)'))}")
print(f"reset_callbacks={resets}")
print(f"files_over_{max_file}_lines={len(long_files)}")
print(f"methods_over_{max_method}_lines={len(long_methods)}")
print(f"folder_cycles={len(sccs)}" + "".join(f" [{' '.join(c)}]" for c in sccs))
for a in sorted(uses):
    print(f"uses {a} -> {' '.join(sorted(uses[a]))}")
if listing:
    for title, items in (("mutable statics", mutable), ("delegate slots", delegates)):
        print(f"# {title}")
        for x in items:
            print("  " + x)
    print("# long files")
    for n, f in sorted(long_files, reverse=True):
        print(f"  {n} {os.path.relpath(f, root)}")
    print("# long methods")
    for n, f in sorted(long_methods, reverse=True):
        print(f"  {n} {f}")

if checking and (long_files or long_methods):
    print(f"census: {len(long_files)} file(s) over {max_file} lines, {len(long_methods)} method(s) over {max_method} lines",
          file=sys.stderr)
    for n, f in sorted(long_files, reverse=True):
        print(f"  {n} lines: {os.path.relpath(f)}", file=sys.stderr)
    for n, f in sorted(long_methods, reverse=True):
        print(f"  {n} lines: {os.path.join(os.path.relpath(root), f)}", file=sys.stderr)
    sys.exit(1)
