#!/usr/bin/env bash
# Counts global lookups made in the middle of methods in the game's code.
#
# Usage: build/count-lookups.sh [-v] [--by-folder] [DIR]
#   DIR          the folder to read (default: src/Busline.Game of this repository); every *.cs under it
#   -v           also print each counted site as path:line: text
#   --by-folder  also print the count per top folder under DIR
# Prints the total count on its last line. Exits 0; 2 on bad arguments.
#
# A site is a use of `X.instance` (any identifier before `.instance`) or a call of `World.Of<`,
# `World.Get<`, `World.Require<` or `World.TryGet<`, in code (comments and string texts are left out;
# the holes of interpolated strings are code). A site is NOT counted when it is
#   (a) a static forwarder: it sits in a static property, indexer, event or method whose whole body is
#       one expression (an expression body, or accessors that are each one statement), such as the
#       `public static GameController instance { get => World.Require<GameController>(); set => ...; }`
#       facades and the per-world state holders (`static Lives lives => World.Of<Lives>()`);
#   (b) registration or its undoing: in Awake, OnDestroy, OnEnable or OnDisable, in a statement that
#       also assigns `= this`, `= null` or calls `World.Set`;
#   (c) a `Resolved<T>` declaration (the statement declares a member of type Resolved<...>);
#   (d) resolving once: anywhere in a method named Awake or Start, or in a method whose name begins
#       with Resolve.
# Every other site counts: a lookup in an ordinary method, an instance property, a constructor, a
# lambda or local function (these take the name of the member they are written in), or a static
# helper that does more than forward.
set -euo pipefail

verbose=0
byFolder=0
dir=""
for arg in "$@"; do
    case "$arg" in
        -v) verbose=1 ;;
        --by-folder) byFolder=1 ;;
        -h|--help) sed -n '2,24p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        -*) echo "count-lookups: unknown option $arg (use -v, --by-folder or a folder)" >&2; exit 2 ;;
        *) if [ -n "$dir" ]; then echo "count-lookups: one folder only (got $dir and $arg)" >&2; exit 2; fi; dir="$arg" ;;
    esac
done
if [ -z "$dir" ]; then dir="$(cd "$(dirname "$0")/.." && pwd)/src/Busline.Game"; fi
if [ ! -d "$dir" ]; then echo "count-lookups: no folder $dir" >&2; exit 2; fi

exec python3 - "$dir" "$verbose" "$byFolder" <<'PY'
import os, re, sys

root, verbose, by_folder = sys.argv[1], sys.argv[2] == "1", sys.argv[3] == "1"

SITE = re.compile(r"\b[A-Za-z_][A-Za-z0-9_]*\s*\.\s*instance\b|\bWorld\s*\.\s*(?:Of|Get|Require|TryGet)\s*<")
# The lookup, then only member accesses and at most a store, a first-use initialisation or an event call.
FORWARD = re.compile(r"^\s*(?:World\s*\.\s*(?:Of|Get|Require|TryGet)\s*<[^()]*?>\s*\(\s*\)|[A-Za-z_][A-Za-z0-9_]*\s*\.\s*instance)"
                     r"\s*(?:!(?!=))?(?:\s*\??\.\s*[A-Za-z_][A-Za-z0-9_]*)*"
                     r"\s*(?:(?:=(?!=)|\+=|-=|\?\?=)[^;]*|\?\.\s*Invoke\s*\([^;]*\))?\s*;?\s*$", re.S)
TYPE_DECL = re.compile(r"\b(class|struct|interface|record|enum)\b")
KEYWORD_BLOCK = re.compile(r"^\s*(if|else|for|foreach|while|do|switch|try|catch|finally|using|lock|fixed|checked|unchecked|unsafe|case|default|return|new|var)\b")


def strip(text):
    """Blanks comments, string and char texts (keeping line breaks and offsets); holes of $"" stay code."""
    out = list(text)
    i, n = 0, len(text)
    holes = []  # for each open interpolation hole: its brace depth and the kind of string it came from

    def blank(a, b):
        for k in range(a, b):
            if out[k] != "\n":
                out[k] = " "

    def read_string(i, verbatim, interpolated, raw_quotes=0):
        """i is at the opening quote(s); returns the index after the string, blanking texts, not holes."""
        start = i
        if raw_quotes:
            i += raw_quotes
        else:
            i += 1
        while i < n:
            c = text[i]
            if raw_quotes:
                if text.startswith('"' * raw_quotes, i):
                    blank(start + raw_quotes, i)
                    return i + raw_quotes
                i += 1
                continue
            if not verbatim and c == "\\":
                i += 2
                continue
            if c == '"':
                if verbatim and i + 1 < n and text[i + 1] == '"':
                    i += 2
                    continue
                blank(start + 1, i)
                return i + 1
            if interpolated and c == "{":
                if i + 1 < n and text[i + 1] == "{":
                    i += 2
                    continue
                blank(start + 1, i)
                # code until the matching brace, then the string goes on
                depth = 0
                j = i + 1
                while j < n:
                    j = skip_code_unit(j)
                    if j >= n:
                        break
                    cj = text[j]
                    if cj == "{":
                        depth += 1
                    elif cj == "}":
                        if depth == 0:
                            break
                        depth -= 1
                    j += 1
                start = j  # the closing brace; text after it is string again
                i = j + 1
                continue
            if c == "\n" and not verbatim:
                blank(start + 1, i)
                return i
            i += 1
        blank(start + 1, n)
        return n

    def skip_code_unit(j):
        """At j in code: skips a comment, string or char text (blanking it) and returns where code goes on."""
        while j < n:
            c = text[j]
            if text.startswith("//", j):
                e = text.find("\n", j)
                e = n if e < 0 else e
                blank(j, e)
                j = e
                continue
            if text.startswith("/*", j):
                e = text.find("*/", j + 2)
                e = n if e < 0 else e + 2
                blank(j, e)
                j = e
                continue
            m = re.match(r'(\$+)?(@)?(\$+)?("""+|")', text[j:j + 12])
            if m and (m.group(1) or m.group(2) or m.group(3) or m.group(4)):
                interp = bool(m.group(1) or m.group(3))
                verb = bool(m.group(2))
                quotes = m.group(4)
                q = j + m.start(4)
                j = read_string(q, verb, interp, len(quotes) if len(quotes) >= 3 else 0)
                continue
            if c == "'":
                e = j + 1
                while e < n and text[e] != "'":
                    e += 2 if text[e] == "\\" else 1
                blank(j + 1, min(e, n))
                j = e + 1
                continue
            return j
        return j

    while i < n:
        j = skip_code_unit(i)
        if j >= n:
            break
        i = j + 1
    return "".join(out)


def declaration(header):
    """A member header without its attributes, generic arguments, constraints or expression body."""
    h = header.split("=>")[0]
    h = re.sub(r"\bwhere\b.*$", "", h, flags=re.S)
    while True:
        stripped = re.sub(r"^\s*\[[^\[\]]*\]", "", h)
        stripped = re.sub(r"<[^<>]*>", "", stripped)
        if stripped == h:
            return h
        h = stripped


def is_method(header):
    return "(" in declaration(header) and re.search(r"\bevent\b", header) is None


def member_name(header):
    """The name a member header declares: the identifier before its parameter list, else its last identifier."""
    h = declaration(header)
    paren = h.find("(")
    if paren >= 0:
        before = re.sub(r"<[^<>]*>", "", h[:paren])
        ids = re.findall(r"[A-Za-z_][A-Za-z0-9_]*", before)
        return ids[-1] if ids else ""
    ids = re.findall(r"[A-Za-z_][A-Za-z0-9_]*", re.sub(r"\[.*?\]", "", h))
    return ids[-1] if ids else ""


def is_type_header(header):
    """A class, struct, interface, record or enum header (a method's `where T : class` is not one)."""
    h = re.sub(r"\bwhere\b.*$", "", header, flags=re.S)
    h = re.sub(r"\([^()]*\)", "", h)
    return TYPE_DECL.search(h) is not None and "=>" not in h and "=" not in h


def analyse(path):
    text = open(path, encoding="utf-8-sig").read()
    code = strip(text)
    n = len(code)
    line_starts = [0]
    for k, c in enumerate(code):
        if c == "\n":
            line_starts.append(k + 1)

    # One pass over the code: the blocks open at each offset, and where each statement began.
    # A block is (open offset, header text, close offset).
    blocks = []
    stack = []
    seg_start = 0
    parens = 0
    for k, c in enumerate(code):
        if c == "(":
            parens += 1
        elif c == ")":
            parens -= 1
        elif c == "{":
            blocks.append([k, code[seg_start:k].strip(), n])
            stack.append(len(blocks) - 1)
            seg_start = k + 1
        elif c == "}":
            if stack:
                blocks[stack.pop()][2] = k
            seg_start = k + 1
        elif c == ";" and parens <= 0:
            seg_start = k + 1

    def enclosing(pos):
        return [b for b in blocks if b[0] < pos < b[2]]

    def statement_around(pos, lo, hi):
        """The statement holding pos inside [lo, hi): from the last ; { } before it to the next ;."""
        a = max(lo - 1, code.rfind(";", lo, pos), code.rfind("{", lo, pos), code.rfind("}", lo, pos)) + 1
        b = code.find(";", pos, hi)
        return code[a:(b if b >= 0 else hi)]

    def single_expression(body):
        """True when a block body is one statement: `return x;`, `x;` or `x = y;` with no control flow."""
        stmts = [s for s in body.split(";") if s.strip()]
        if len(stmts) != 1 or "{" in body:
            return False
        return not re.match(r"^\s*(if|for|foreach|while|switch|try|using|lock)\b", stmts[0])

    results = []
    for m in SITE.finditer(code):
        pos = m.start()
        chain = sorted(enclosing(pos), key=lambda b: b[0])
        type_at = max((i for i, b in enumerate(chain) if is_type_header(b[1])), default=-1)
        inside = chain[type_at + 1:]
        type_block = chain[type_at] if type_at >= 0 else None
        lo = type_block[0] + 1 if type_block else 0
        hi = type_block[2] if type_block else n
        if inside:
            member_header = inside[0][1]
            member_block = inside[0]
        else:
            member_header = statement_around(pos, lo, hi)
            member_block = None
        name = member_name(member_header)
        is_static = re.search(r"\bstatic\b", member_header) is not None
        stmt_lo = chain[-1][0] + 1 if chain else 0
        stmt_hi = chain[-1][2] if chain else n
        stmt = statement_around(pos, stmt_lo, stmt_hi)

        reason = None
        # (c) a Resolved<T> declaration
        if re.search(r"\bResolved\s*<", stmt) and re.search(r"\bResolved\s*<[^>]*>\s+[A-Za-z_]", stmt):
            reason = "resolved"
        # (d) resolving once
        elif name in ("Awake", "Start") or name.startswith("Resolve"):
            reason = "resolve-once"
        # (b) registration and its undoing
        elif name in ("OnDestroy", "OnEnable", "OnDisable") and re.search(r"=\s*this\b|=\s*null\b|World\s*\.\s*Set\b", stmt):
            reason = "registration"
        # (a) a static forwarder: a static member holding one statement that hands the world's slot on
        elif is_static and (member_block is None or single_expression(code[member_block[0] + 1:member_block[2]])
                            or all(single_expression(code[x[0] + 1:x[2]]) for x in blocks
                                   if member_block[0] < x[0] < member_block[2])):
            expr = stmt.split("=>", 1)[1] if "=>" in stmt else re.sub(r"^\s*return\b", "", stmt)
            if FORWARD.match(expr):
                reason = "forwarder"
        line = next(i for i in range(len(line_starts) - 1, -1, -1) if line_starts[i] <= pos) + 1
        results.append((line, reason, name))
    return text, results


total = 0
per_folder = {}
sites = []
for dirpath, dirnames, filenames in os.walk(root):
    dirnames[:] = sorted(d for d in dirnames if d not in ("bin", "obj"))
    for f in sorted(filenames):
        if not f.endswith(".cs"):
            continue
        path = os.path.join(dirpath, f)
        rel = os.path.relpath(path, root)
        text, results = analyse(path)
        lines = text.split("\n")
        for line, reason, name in results:
            if reason is not None:
                continue
            total += 1
            folder = rel.split(os.sep)[0] if os.sep in rel else "."
            per_folder[folder] = per_folder.get(folder, 0) + 1
            sites.append(f"{rel}:{line}: [{name}] {lines[line - 1].strip()}")

if verbose:
    for s in sites:
        print(s)
if by_folder:
    for folder in sorted(per_folder):
        print(f"{per_folder[folder]:5d}  {folder}")
print(total)
PY
