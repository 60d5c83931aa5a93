#!/usr/bin/env python3
"""Check Persian word-list files for the puzzle generator.

Usage: check_words.py [--dic PATH] [--min N] [--max N] FILE [FILE ...]

Each list file is UTF-8, one word per line. Blank lines and lines starting
with "#" are comments. For every entry this reports:
  * characters outside the allowed Persian letters (Arabic yeh/kaf, diacritics,
    tatweel, digits, spaces, ZWNJ, Latin letters ...),
  * a length (in letters; "آ" is one letter) outside the allowed range,
  * duplicates within a file,
  * words missing from the hunspell dictionary (default: fa_IR.dic from the
    myspell-fa package).
With several files it also prints how many words occur in more than one of
them and the number of distinct words in all of them together (for merging
lists); a word shared between files is not a problem.
Exits with status 1 if any problem is found, 2 on bad usage, 0 otherwise.
"""
import argparse
import sys

ALLOWED = set("اآبپتثجچحخدذرزژسشصضطظعغفقکگلمنوهیءئ")
DEFAULT_DIC = "/usr/share/hunspell/fa_IR.dic"


def load_dictionary(path):
    words = set()
    with open(path, encoding="utf-8") as f:
        for i, line in enumerate(f):
            line = line.strip()
            if i == 0 and line.isdigit():
                continue  # hunspell word-count header
            if line:
                words.add(line.split("/", 1)[0])
    return words


def describe(ch):
    return "U+%04X" % ord(ch)


def check_file(path, dictionary, min_len, max_len):
    """Return (problems, entries) for one list file; entries are its words in order."""
    problems = []
    seen = {}
    try:
        with open(path, encoding="utf-8") as f:
            lines = f.read().splitlines()
    except (OSError, UnicodeDecodeError) as e:
        return [f"{path}: cannot read: {e}"], []
    for no, raw in enumerate(lines, 1):
        word = raw.strip()
        if not word or word.startswith("#"):
            continue
        where = f"{path}:{no}: {word!r}"
        bad = sorted({c for c in word if c not in ALLOWED})
        if bad:
            problems.append(f"{where}: bad characters {' '.join(describe(c) for c in bad)}")
        if raw != word:
            problems.append(f"{where}: leading or trailing whitespace")
        if not (min_len <= len(word) <= max_len):
            problems.append(f"{where}: length {len(word)} outside {min_len}..{max_len}")
        if word in seen:
            problems.append(f"{where}: duplicate of line {seen[word]}")
        else:
            seen[word] = no
        if dictionary is not None and word not in dictionary:
            problems.append(f"{where}: not in dictionary")
    return problems, list(seen)


def main(argv):
    ap = argparse.ArgumentParser(description="Check Persian word lists.")
    ap.add_argument("--dic", default=DEFAULT_DIC, help="hunspell .dic file")
    ap.add_argument("--min", type=int, default=2, help="minimum length (letters)")
    ap.add_argument("--max", type=int, default=8, help="maximum length (letters)")
    ap.add_argument("files", nargs="+")
    args = ap.parse_args(argv)
    try:
        dictionary = load_dictionary(args.dic)
    except (OSError, UnicodeDecodeError) as e:
        print(f"cannot read dictionary {args.dic}: {e}", file=sys.stderr)
        return 2
    total_problems = 0
    owners = {}
    for path in args.files:
        problems, words = check_file(path, dictionary, args.min, args.max)
        for p in problems:
            print(p)
        print(f"{path}: {len(words)} distinct entries, {len(problems)} problems", file=sys.stderr)
        total_problems += len(problems)
        for w in words:
            owners.setdefault(w, []).append(path)
    if len(args.files) > 1:
        shared = sum(1 for paths in owners.values() if len(paths) > 1)
        print(f"all files: {len(owners)} distinct words, {shared} in more than one file",
              file=sys.stderr)
    return 1 if total_problems else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
