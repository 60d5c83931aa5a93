#!/usr/bin/env python3
"""Check a word list for the puzzle boards.

Each non-comment line must be one word: Persian letters only (no diacritics,
tatweel, digits, spaces or ZWNJ), 2 to 8 letters, not repeated in the file,
and present in the hunspell fa_IR word list.

Usage: check_words_b.py [LIST ...]   (default: common_b.txt beside this script)
Exit code 1 when any line fails; each failure is printed as "path:line: reason: word".
With several lists, a last line gives how many distinct words they hold together.
"""
import os
import sys

DIC = "/usr/share/hunspell/fa_IR.dic"
LETTERS = set("اآبپتثجچحخدذرزژسشصضطظعغفقکگلمنوهیءئ")
# Look-alike characters that slip in from Arabic keyboards, named so the fix is obvious.
LOOKALIKES = {"\u064A": "Arabic yeh (use U+06CC)", "\u0643": "Arabic kaf (use U+06A9)",
              "\u0649": "alef maksura (use U+06CC)", "\u200C": "ZWNJ", "\u0640": "tatweel"}


def load_dictionary(path=DIC):
    with open(path, encoding="utf-8") as f:
        return {line.strip().split("/")[0] for line in f if line.strip()}


def problems(word, seen, words):
    bad = sorted({c for c in word if c not in LETTERS})
    if bad:
        yield "characters not allowed " + " ".join(
            "U+%04X%s" % (ord(c), " " + LOOKALIKES[c] if c in LOOKALIKES else "") for c in bad)
    if not 2 <= len(word) <= 8:
        yield "length %d" % len(word)
    if word in seen:
        yield "duplicate of line %d" % seen[word]
    if word not in words:
        yield "not in dictionary"


def check(path, words, union=None):
    failures = 0
    seen = {}
    with open(path, encoding="utf-8") as f:
        for n, raw in enumerate(f, 1):
            line = raw.rstrip("\n")
            if not line.strip() or line.startswith("#"):
                continue
            for reason in problems(line, seen, words):
                print("%s:%d: %s: %s" % (path, n, reason, line))
                failures += 1
            seen.setdefault(line, n)
    lengths = {}
    for word in seen:
        lengths[len(word)] = lengths.get(len(word), 0) + 1
    spread = ", ".join("%d:%d" % (k, lengths[k]) for k in sorted(lengths))
    print("%s: %d words, %d problems (by length %s)" % (path, len(seen), failures, spread))
    if union is not None:
        union.update(seen)
    return failures


def main(argv):
    here = os.path.dirname(os.path.abspath(__file__))
    paths = argv[1:] or [os.path.join(here, "common_b.txt")]
    words = load_dictionary()
    union = set()
    failures = sum(check(p, words, union) for p in paths)
    if len(paths) > 1:
        print("together: %d distinct words in %d lists" % (len(union), len(paths)))
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
