#!/usr/bin/env python3
"""Summarises --report files of autopilot sessions, one block per driving style.

Usage: balance.py [--offers OFFER_REPORTS... --] REPORTS...

For each style: run length (median, p10, p90), what ended the runs, the share of police deaths whose killer had
been seen (on screen or by indicator) for 1.5 s or more, pursuers chasing 30/60/120 s into a run, the risk per
second by minute of a run (deaths in that minute over the seconds played in it), the median run by car, minutes
into the session to each car bought and the waits between buys, and challenges completed. The offers set (sessions
with the offline services on) compares what the spots paid with what play paid.
"""
import json
import statistics
import sys
from collections import Counter, defaultdict

ENDINGS = ["pursuer", "heavy", "map", "parked", "roadblock"]
# What each challenge of the ladder pays, in order (the game's ladder: 11 i + 6 (i + 3)^2 + 78).
REWARDS = [11 * i + 6 * (i + 3) ** 2 + 78 for i in range(25)]
CARS = ["Kestrel", "Sable", "Vireo", "Bruiser", "Atlas", "Volt", "Mule", "Phantom"]


def load(paths):
    reports = []
    for path in paths:
        with open(path) as f:
            reports.append(json.load(f))
    return reports


def pct(values, q):
    s = sorted(values)
    if not s:
        return float("nan")
    k = (len(s) - 1) * q
    lo, hi = int(k), min(int(k) + 1, len(s) - 1)
    return s[lo] + (s[hi] - s[lo]) * (k - lo)


def summarise(style, reports):
    runs = [r for rep in reports for r in rep["runs"]]
    times = [r["time"] for r in runs]
    minutes = sum(rep["seconds"] for rep in reports) / 60
    print(f"{style}: {len(reports)} sessions, {minutes:.0f} min, {len(runs)} runs")
    if not runs:
        return
    print(f"  run length: median {statistics.median(times):.1f} s, p10 {pct(times, 0.1):.1f} s, p90 {pct(times, 0.9):.1f} s, "
          f"longest {max(times):.1f} s")
    ended = Counter(r.get("endedBy") or "?" for r in runs)
    print("  ended by: " + "  ".join(f"{k} {100 * ended[k] / len(runs):.0f}%" for k in ENDINGS + ["?"] if ended[k]) +
          f"   (map+parked+roadblock {100 * (ended['map'] + ended['parked'] + ended['roadblock']) / len(runs):.0f}%)")
    police = [r for r in runs if r.get("endedBy") in ("pursuer", "heavy")]
    if police:
        fair = sum(1 for r in police if (r.get("killerSeen") or 0) >= 1.5)
        ages = [r["killerAge"] for r in police if r.get("killerAge") is not None]
        seen = [r["killerSeen"] for r in police if r.get("killerSeen") is not None]
        print(f"  police deaths: {len(police)}, killer seen >= 1.5 s: {100 * fair / len(police):.0f}%, "
              f"killer age median {statistics.median(ages):.1f} s, seen median {statistics.median(seen):.1f} s")
    chasing = []
    for k, at in enumerate((30, 60, 120)):
        xs = [r["chasing"][k] for r in runs if r.get("chasing") and r["chasing"][k] >= 0]
        chasing.append(f"{at} s: {statistics.mean(xs):.1f} ({len(xs)} runs)" if xs else f"{at} s: -")
    print("  chasing at " + ", ".join(chasing))
    risks = []
    for m in range(5):
        exposure = sum(min(max(t - 60 * m, 0), 60) for t in times)
        deaths = sum(1 for t in times if 60 * m <= t < 60 * (m + 1))
        risks.append(f"{m + 1}: {deaths / exposure:.4f}" if exposure >= 60 else f"{m + 1}: -")
    print("  risk per second by minute: " + "  ".join(risks))
    by_car = defaultdict(list)
    for r in runs:
        by_car[r["car"]].append(r["time"])
    print("  median run by car: " + "  ".join(f"{CARS[c] if c < len(CARS) else c} {statistics.median(t):.1f} s ({len(t)})"
                                              for c, t in sorted(by_car.items())))
    bought = defaultdict(list)
    for rep in reports:
        for car, at in zip(rep.get("carsBought", []), rep.get("carsBoughtAt", [])):
            bought[car].append(at / 60)
    if bought:
        print("  minutes to each car (median, bought in n of the sessions): " + "  ".join(
            f"{CARS[c] if c < len(CARS) else c} {statistics.median(m):.1f} ({len(m)}/{len(reports)})" for c, m in sorted(bought.items())))
        # The wait for each car in the order bought, from the purchase before (the session's start for the first).
        waits = defaultdict(list)
        for rep in reports:
            at = [0.0] + sorted(t / 60 for t in rep.get("carsBoughtAt", []))
            for k in range(1, len(at)):
                waits[k].append(at[k] - at[k - 1])
        medians = [statistics.median(waits[k]) for k in sorted(waits)]
        print("  waits for the 1st, 2nd, ... car bought (median minutes, x the wait before): " + "  ".join(
            f"{m:.1f}" + (f" ({m / medians[k - 1]:.2f}x)" if k and medians[k - 1] > 0 else "") + f" [{len(waits[k + 1])}]"
            for k, m in enumerate(medians)))
    else:
        print("  minutes to each car: none bought")
    print(f"  per run: {statistics.mean(r['dodges'] for r in runs):.2f} close dodges (most {max(r['dodges'] for r in runs)}), "
          f"{statistics.mean(r['stars'] for r in runs):.2f} stars (most {max(r['stars'] for r in runs)})")
    income(reports)
    done = [rep.get("challengesCompleted", 0) for rep in reports]
    earned = sum(r["points"] for r in runs)
    print(f"  challenges completed per session: median {statistics.median(done)}, {min(done)}-{max(done)}; "
          f"play paid {earned / minutes:.0f} points a minute")


def income(reports):
    """Points earned over the session (the wallet before any spending): play, and play with the challenges' rewards."""
    if not all(r.get("at") is not None for rep in reports for r in rep["runs"]):
        return
    length = min(rep["seconds"] for rep in reports) / 60
    marks = [m for m in (5, 10, 15, 20, 30, 45, 60, 90, 120, 180, 240, 300) if m <= length + 1e-6]
    play = {m: [] for m in marks}
    total = {m: [] for m in marks}
    met = defaultdict(list)
    for rep in reports:
        p = c = n = 0
        at = iter(sorted(rep["runs"], key=lambda r: r["at"]))
        run = next(at, None)
        for m in marks:
            while run is not None and run["at"] <= 60 * m:
                p += run["points"]
                c += run.get("challengeRewards", 0)
                run = next(at, None)
            play[m].append(p)
            total[m].append(p + c)
        for r in sorted(rep["runs"], key=lambda r: r["at"]):
            # Which challenges the run's rewards paid for: the ladder is met in order.
            paid = r.get("challengeRewards", 0)
            while n < len(REWARDS) and paid >= REWARDS[n]:
                paid -= REWARDS[n]
                met[n].append(r["at"] / 60)
                n += 1
    print("  earned by minute (median; play alone / with the challenges' rewards): " + "  ".join(
        f"{m}: {statistics.median(play[m]):.0f}/{statistics.median(total[m]):.0f}" for m in marks))
    print("  challenge met at minute (median, in n of the sessions): " + "  ".join(
        f"#{k + 1} {statistics.median(met[k]):.1f} ({len(met[k])})" for k in sorted(met)))


def offers(reports):
    if not reports:
        return
    minutes = sum(rep["seconds"] for rep in reports) / 60
    ads = sum(rep.get("adBonuses", 0) for rep in reports)
    play = sum(r["points"] for rep in reports for r in rep["runs"])
    print(f"offers ({len(reports)} sessions with the offline services on, {minutes:.0f} min): spots paid {ads / minutes:.0f} "
          f"points a minute, play {play / minutes:.0f}, daily rewards {sum(rep.get('dailyRewards', 0) for rep in reports) / minutes:.0f}")


def main(argv):
    offer_paths = []
    if argv and argv[0] == "--offers":
        end = argv.index("--")
        offer_paths, argv = argv[1:end], argv[end + 1:]
    by_style = defaultdict(list)
    for rep in load(argv):
        by_style[rep.get("autopilot") or "?"].append(rep)
    for style in sorted(by_style, key=lambda s: ["good", "novice", "human"].index(s) if s in ("good", "novice", "human") else 9):
        summarise(style, by_style[style])
    offers(load(offer_paths))


if __name__ == "__main__":
    main(sys.argv[1:])
