#!/usr/bin/env python3
"""Counts the mutable statics of each project under src/, at a commit or in the working tree.

    tools/count-statics.py [--rev REV] [--list]

Counted as mutable, per declaration (a line declaring two fields counts two):
  field     a static field that is neither const nor readonly
  property  a static auto-property with a setter ({ get; set; }, private or internal set)
  event     a field-like static event (one without add/remove)
  contents  a static readonly field or get-only auto-property holding a collection that is changed after start
            (List, Dictionary, HashSet, Queue, Stack, Concurrent*, ConditionalWeakTable, or an array made by size)
[ThreadStatic] fields are listed apart: each thread has its own. Comments and string literals are not read.
"""
import re, subprocess, sys

PROJECTS = ["Rampwreck.Engine", "Rampwreck.Game", "Rampwreck.Desktop"]
COLLECTION = re.compile(r"\b(List|Dictionary|HashSet|Queue|Stack|SortedDictionary|SortedSet|ConcurrentDictionary|ConcurrentQueue|ConcurrentBag|ConditionalWeakTable)<")
MODS = r"(?:(?:public|internal|private|protected|new|volatile|unsafe)\s+)*"

def files(rev):
    if rev:
        out = subprocess.run(["git", "ls-tree", "-r", "--name-only", rev, "src"], capture_output=True, text=True, check=True).stdout
        for p in out.split():
            if p.endswith(".cs"):
                yield p, subprocess.run(["git", "show", f"{rev}:{p}"], capture_output=True, text=True, check=True).stdout
    else:
        out = subprocess.run(["git", "ls-files", "src"], capture_output=True, text=True, check=True).stdout
        for p in out.split():
            if p.endswith(".cs"):
                yield p, open(p, encoding="utf-8").read()

def strip(text):
    text = re.sub(r"/\*.*?\*/", "", text, flags=re.S)
    text = re.sub(r'@"(?:[^"]|"")*"', '""', text)
    text = re.sub(r'"(?:\\.|[^"\\])*"', '""', text)
    return re.sub(r"//.*", "", text)

def classify(lines):
    found = []
    thread_static = False
    for n, line in enumerate(lines, 1):
        s = line.strip()
        if s.startswith("[ThreadStatic]"):
            thread_static = True
            s = s[len("[ThreadStatic]"):].strip()
            if not s:
                continue
        if not re.match(MODS + r"static\b", s) or "const " in s:
            thread_static = False
            continue
        kind = None
        rest = re.sub(r"^" + MODS + r"static\s+", "", s)
        # A tuple type reads as one name: its parentheses and commas are not a method's or a list of fields'.
        rest = re.sub(r"\([^()=]*?\s\w+(,\s*[^()=]*?\s\w+)+\)", "Tuple", rest, count=1)
        if rest.startswith(("class ", "partial ", "void ", "extern ", "implicit ", "explicit ", "operator ")):
            pass
        elif rest.startswith("event "):
            if "{" not in rest and rest.rstrip().endswith(";"):
                kind = "event"
        elif rest.startswith("readonly "):
            decl = rest[len("readonly "):]
            if COLLECTION.search(decl.split("=")[0]) or re.search(r"=\s*new\s+[\w<>,. ()]+\[\s*\w", decl) or (COLLECTION.search(decl) and "=>" not in decl):
                kind = "contents"
        else:
            head = rest.split("=")[0].split("{")[0]
            if "(" in head:
                pass  # a method or constructor
            elif re.search(r"\{\s*get;\s*(?:(?:private|internal|protected)\s+)?(?:set|init);", rest):
                kind = "property"
            elif re.search(r"\{\s*get;\s*\}", rest):
                if COLLECTION.search(rest):
                    kind = "contents"
            elif "=>" in rest or "{" in rest:
                pass  # a computed property
            elif re.match(r"[\w<>\[\]?,.() ]+\s+\w+\s*(=|;|,)", rest):
                kind = "field"
        if kind:
            count = 1
            if kind == "field":
                names = rest.split("=")[0] if "=" not in rest.split(",")[0] else rest
                count = max(1, len(re.findall(r",\s*\w+\s*(?==|;|,)", rest)) + 1) if "," in rest and "<" not in rest.split(",")[0] else 1
            found.append(("threadstatic" if thread_static else kind, n, s, count))
        thread_static = False
    return found

def main():
    rev = None
    show = "--list" in sys.argv
    if "--rev" in sys.argv:
        rev = sys.argv[sys.argv.index("--rev") + 1]
    totals = {}
    listing = []
    for path, text in files(rev):
        project = next((p for p in PROJECTS if path.startswith(f"src/{p}/")), None)
        if project is None:
            continue
        for kind, n, s, count in classify(strip(text).split("\n")):
            totals.setdefault(project, {}).setdefault(kind, 0)
            totals[project][kind] += count
            listing.append(f"{path}:{n}: [{kind}] {s}")
    for p in PROJECTS:
        t = totals.get(p, {})
        mutable = sum(v for k, v in t.items() if k != "threadstatic")
        detail = ", ".join(f"{k} {t[k]}" for k in ("field", "property", "event", "contents", "threadstatic") if k in t)
        print(f"{p}: {mutable} mutable ({detail})")
    if show:
        print("\n".join(listing))

main()
