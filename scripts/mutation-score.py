#!/usr/bin/env python3
"""Prints Stryker.NET scores from one or more JSON reports (reports/mutation-report.json).

    scripts/mutation-score.py [--by file|folder|total] REPORT.json [LATER.json ...]

Several reports are laid over each other in the order given: a file a later report tested takes
that report's statuses; where that run was narrowed to some lines (--mutate "File.cs{from..to}"),
the file's other mutants keep the earlier report's status.

Columns: killed (killed and timed out), survived, no coverage, marked (ignored by a
"// Stryker disable ... : reason" comment in the code), then the score over all of them
("all", the marked ones counted as not killed) and over the mutants that matter (the marked
ones left out, which is Stryker's own score). Compile errors and the mutants Stryker itself
leaves out (logging calls, blocks already covered) count nowhere.
"""
import argparse
import collections
import json
import re

# Statuses Stryker gives for its own filters rather than for a comment in the code.
OWN_FILTERS = ("Removed by block already covered filter", "Removed by method filter",
               "Removed by mutate filter", "Removed by ignore mutator filter")


def short(path):
    m = re.search(r"src/[^/]+/(.*)$", path.replace("\\", "/"))
    return m.group(1) if m else path


def mutant_key(m):
    """The same mutant in two runs of the same code: its mutation and where it is."""
    start = m["location"]["start"]
    return (m["mutatorName"], m.get("replacement"), start["line"], start["column"])


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--by", choices=("file", "folder", "total"), default="file")
    ap.add_argument("reports", nargs="+")
    args = ap.parse_args()

    files = {}
    for report in args.reports:
        with open(report, encoding="utf-8") as f:
            data = json.load(f)
        for path, entry in data["files"].items():
            mutants = entry.get("mutants") or []
            if not any(m.get("statusReason") != "Removed by mutate filter" for m in mutants):
                continue
            # A run narrowed to some lines: the mutants outside them keep the earlier run's status.
            earlier = {mutant_key(m): m for m in files.get(short(path), [])}
            merged = []
            for m in mutants:
                if m.get("statusReason") == "Removed by mutate filter":
                    if mutant_key(m) in earlier:
                        merged.append(earlier[mutant_key(m)])
                else:
                    merged.append(m)
            files[short(path)] = merged

    rows = collections.defaultdict(collections.Counter)
    for name, mutants in files.items():
        key = {"file": name, "folder": name.rsplit("/", 1)[0] + "/" if "/" in name else name, "total": "all"}[args.by]
        for m in mutants:
            status = m["status"]
            if status in ("Killed", "Timeout"):
                kind = "killed"
            elif status in ("Survived", "NoCoverage"):
                kind = status
            elif status == "Ignored" and not str(m.get("statusReason", "")).startswith(OWN_FILTERS):
                kind = "marked"
            else:
                continue
            rows[key][kind] += 1

    def line(name, c):
        k, s, n, mk = c["killed"], c["Survived"], c["NoCoverage"], c["marked"]
        every, matter = k + s + n + mk, k + s + n
        pct = lambda a, b: f"{100 * a / b:5.1f} %" if b else "    -  "
        return f"{name:44s} {k:5d} {s:5d} {n:5d} {mk:5d}   {k:5d}/{every:<5d} {pct(k, every)}   {k:5d}/{matter:<5d} {pct(k, matter)}"

    print(f"{'':44s} {'kill':>5s} {'surv':>5s} {'nocov':>5s} {'mark':>5s}   {'all':>19s}   {'matters':>19s}")
    total = collections.Counter()
    for name in sorted(rows):
        print(line(name, rows[name]))
        total += rows[name]
    if args.by != "total" and len(rows) > 1:
        print(line("all", total))


if __name__ == "__main__":
    main()
