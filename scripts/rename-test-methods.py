#!/usr/bin/env python3
"""Gives every test method the one naming style of the tests, Pascal_Segments.

A test method (a [Fact] or [Theory]) named in lower_case words, such as
    A_short_seeded_fuzz_of_the_host_never_crashes_and_ends_with_a_working_load
becomes
    AShortSeededFuzzOfTheHostNeverCrashes_AndEndsWithAWorkingLoad
(words joined in PascalCase; a new segment before and, but, when, while, after, before, unless, until, if or then
when the segment so far has two words or more).
A name whose segments are already PascalCase is kept; a mixed one gets each segment's first letter in capitals.
Every whole-word use of a renamed method in tests/, docs/, scripts/ and README.md is renamed with it.

Run from anywhere: scripts/rename-test-methods.py [--dry-run]. It can be run again at any time (after merging
other branches): names already in the style are left alone. It prints each rename and a count.
"""
import os
import re
import sys

BREAKS = {"and", "but", "when", "while", "after", "before", "unless", "until", "if", "then"}
DECL = re.compile(r"^\s*public\s+(?:async\s+)?(?:void|Task|ValueTask)\s+(\w+)\s*\(")
ATTR = re.compile(r"^\s*\[(Fact|Theory)\b")


def repo_root():
    return os.path.dirname(os.path.dirname(os.path.abspath(__file__)))


def files(root, folders, exts):
    for folder in folders:
        base = os.path.join(root, folder)
        if os.path.isfile(base):
            yield base
            continue
        for dirpath, dirnames, filenames in os.walk(base):
            dirnames[:] = [d for d in dirnames if d not in ("bin", "obj", ".git")]
            for name in filenames:
                if name.endswith(exts):
                    yield os.path.join(dirpath, name)


def test_methods(lines):
    """Names of the methods marked [Fact] or [Theory]: the attribute block right above the declaration."""
    for i, line in enumerate(lines):
        m = DECL.match(line)
        if not m:
            continue
        j = i - 1
        while j >= 0:
            s = lines[j].strip()
            if ATTR.match(lines[j]):
                yield m.group(1)
                break
            if s == "" or s.startswith("[") or s.startswith("//") or s.startswith("/") or s.startswith("*") or not s.endswith((";", "{", "}")):
                j -= 1
                continue
            break


def cap(word):
    return word[:1].upper() + word[1:]


def new_name(name):
    segments = name.split("_")
    if all(s[:1].isupper() or s[:1].isdigit() for s in segments if s):
        return name
    words_only = all(s == "" or s == s.lower() or (s[:1].isupper() and s[1:] == s[1:].lower()) for s in segments)
    if not words_only:
        return "_".join(cap(s) for s in segments)
    out, current, count = [], "", 0
    for word in (s for s in segments if s):
        if count >= 2 and word.lower() in BREAKS:
            out.append(current)
            current, count = "", 0
        current += cap(word)
        count += 1
    out.append(current)
    return "_".join(out)


def main():
    dry = "--dry-run" in sys.argv
    root = repo_root()
    renames = {}
    declared_by_file = {}
    for path in files(root, ["tests"], (".cs",)):
        with open(path, encoding="utf-8") as f:
            lines = f.read().split("\n")
        names = set(test_methods(lines))
        declared_by_file[path] = names
        for name in names:
            target = new_name(name)
            if target != name:
                renames[name] = target
    # A new name must not meet a name that is declared already anywhere in the tests.
    every_word = set()
    for path in declared_by_file:
        with open(path, encoding="utf-8") as f:
            every_word.update(re.findall(r"\w+", f.read()))
    clash = {old for old, new in renames.items() if new in every_word or list(renames.values()).count(new) > 1}
    for old in sorted(clash):
        print(f"kept (the new name {renames[old]} is taken): {old}")
        del renames[old]
    if not renames:
        print("test methods renamed: 0")
        return 0
    pattern = re.compile(r"\b(" + "|".join(re.escape(n) for n in sorted(renames, key=len, reverse=True)) + r")\b")
    changed = 0
    for path in files(root, ["tests", "docs", "scripts", "README.md"], (".cs", ".md", ".sh", ".jsonl", ".json")):
        if os.path.abspath(path) == os.path.abspath(__file__):
            continue
        with open(path, encoding="utf-8") as f:
            text = f.read()
        new_text = pattern.sub(lambda m: renames[m.group(1)], text)
        if new_text != text:
            changed += 1
            if not dry:
                with open(path, "w", encoding="utf-8") as f:
                    f.write(new_text)
    for old in sorted(renames):
        print(f"{old} -> {renames[old]}")
    print(f"test methods renamed: {len(renames)}, in {changed} files{' (dry run)' if dry else ''}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
