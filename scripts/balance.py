#!/usr/bin/env python3
"""Summarises --report files: per style, the median run (all cars and the first car alone) and endedBy shares."""
import json
import statistics
import sys
from collections import Counter, defaultdict

ENDINGS = ["pursuer", "heavy", "map", "parked", "roadblock"]
by_style = defaultdict(list)
for path in sys.argv[1:]:
    with open(path) as f:
        report = json.load(f)
    by_style[report.get("autopilot") or "?"].append(report)

for style, reports in by_style.items():
    print(f"{style}: {len(reports)} sessions")
    all_runs = []
    for r in reports:
        runs = r["runs"]
        all_runs += runs
        first = [x["time"] for x in runs if x["car"] == 0]
        median_first = f"{statistics.median(first):6.2f}" if first else "     -"
        print(f"  seed {r['seed']:>3}: {len(runs):4} runs, median {statistics.median(x['time'] for x in runs):6.2f} s, "
              f"Kestrel {median_first} s ({len(first)} runs), longest {max(x['time'] for x in runs):6.1f} s")
    kestrel = [x["time"] for x in all_runs if x["car"] == 0]
    by_car = defaultdict(list)
    for x in all_runs:
        by_car[x["car"]].append(x["time"])
    print("  by car: " + "  ".join(f"{c}: {statistics.median(t):.1f} s ({len(t)})" for c, t in sorted(by_car.items())))
    counts = Counter(x.get("endedBy", "") or "?" for x in all_runs)
    shares = "  ".join(f"{k} {100 * counts[k] / len(all_runs):.0f}%" for k in ENDINGS + ["?"] if counts[k])
    police = (counts["pursuer"] + counts["heavy"]) / len(all_runs)
    print(f"  all seeds: median run {statistics.median(x['time'] for x in all_runs):.2f} s; "
          f"Kestrel runs {statistics.median(kestrel) if kestrel else 0:.2f} s; "
          f"ended by: {shares}; police {100 * police:.0f}%")
