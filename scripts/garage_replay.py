#!/usr/bin/env python3
"""Replays recorded sessions' income against other garage prices and gates, and searches for a list whose waits
between buys grow smoothly for every driving style.

Usage: garage_replay.py [--prices P1,...,P7] [--gates G1,...,G7] [--check] [--boot B] [--sample N]
                        [--search N] [--first-limit MIN] [--seed S] REPORTS...

REPORTS are --report files of honest autopilot sessions (scripts/balance.sh with REPORTS=DIR keeps them), five-hour
ones for the later cars. Each session is replayed as it earned: after every run the wallet takes the run's points
and the challenges' rewards it paid, and the autopilot's shopping is played again (after a run it goes to the garage
when it can afford an open car, and buys the cheapest open car it can afford, again and again while it can). What
the replay cannot know is how the car bought changes the play after it: the real sessions must confirm a list.

Printed per style, pooled over its sessions: the median minutes to each buy and the waits between buys with each
wait over the one before (the step). The worst step is the largest over every style. --boot B also resamples the
sessions of each style B times and prints the mean and the 90th percentile of the worst step over the resamples.

--search N anneals from the given (or the game's) lists for N rounds, moving one to three prices (by 50 or more) or
gates at a time, and keeps the list of the smallest cost: the mean worst step over the resamples (with --boot B), else
the pooled worst step; with --hold SEEDS (say 1-7,101-107), the larger of that and the worst step over those seeds'
sessions alone. Every session must buy every car, and the first car's median wait stays at most --first-limit
minutes (9.5 by default) for every style. --check compares the replay under the lists the sessions played with the
buys they recorded.
"""
import argparse
import json
import math
import random
import statistics
import sys
from collections import defaultdict
from pathlib import Path

CARS = ["Kestrel", "Sable", "Vireo", "Bruiser", "Atlas", "Volt", "Mule", "Phantom"]
STYLES = ["good", "novice", "human"]
# What each challenge of the ladder pays, in order (the game's ladder: 11 i + 6 (i + 3)^2 + 78).
REWARDS = [11 * i + 6 * (i + 3) ** 2 + 78 for i in range(25)]
# From a run's end to the garage's buy: the lost screen, the fade to the menu and the garage's steps.
SHOP_DELAY = 2.4


class Session:
    """One recorded session as a list of run ends: (seconds into the session, wallet gain, challenges completed)."""

    def __init__(self, report):
        self.style = report.get("autopilot") or "?"
        self.seed = report.get("seed")
        self.seconds = report["seconds"]
        self.bought_at = report.get("carsBoughtAt", [])
        # The daily reward of the first day is paid as the session starts.
        self.start = report.get("walletAtStart", 0) + report.get("dailyRewards", 0)
        self.ends = []
        done = 0
        for run in sorted(report["runs"], key=lambda r: r["at"]):
            paid = run.get("challengeRewards", 0)
            gain = run["points"] + paid
            # The ladder is met in order, so the rewards tell how many challenges the run completed.
            while done < len(REWARDS) and paid >= REWARDS[done]:
                paid -= REWARDS[done]
                done += 1
            self.ends.append((run["at"], gain, done))

    def buys(self, prices, gates):
        """Seconds into the session of each car bought, in the order bought, as the autopilot shops."""
        wallet = self.start
        owned = [True] + [False] * (len(prices) - 1)
        times = []
        for at, gain, done in self.ends:
            wallet += gain
            while True:
                best = -1
                for i, price in enumerate(prices):
                    if not owned[i] and done >= gates[i] and price <= wallet and (best < 0 or price < prices[best]):
                        best = i
                if best < 0:
                    break
                owned[best] = True
                wallet -= prices[best]
                times.append(at + SHOP_DELAY)
        return times


def waits_of(times):
    at = [0.0] + [t / 60 for t in times]
    return [at[k] - at[k - 1] for k in range(1, len(at))]


def pooled(sessions, prices, gates):
    """Median minutes to each buy and median waits, over the sessions; the number of sessions that bought each."""
    to_buy = defaultdict(list)
    waits = defaultdict(list)
    for s in sessions:
        times = s.buys(prices, gates)
        for k, t in enumerate(times):
            to_buy[k].append(t / 60)
        for k, w in enumerate(waits_of(times)):
            waits[k].append(w)
    n = len(prices) - 1
    return ([statistics.median(to_buy[k]) if to_buy[k] else float("nan") for k in range(n)],
            [statistics.median(waits[k]) if waits[k] else float("nan") for k in range(n)],
            [len(waits[k]) for k in range(n)])


def steps_of(waits):
    return [waits[k] / waits[k - 1] if waits[k - 1] > 0 else float("inf") for k in range(1, len(waits))]


class Trial:
    """Each session's waits for one list, kept so the resamples need no replay."""

    def __init__(self, by_style, prices, gates):
        self.waits = {st: [waits_of(s.buys(prices, gates)) for s in ss] for st, ss in by_style.items()}
        self.cars = len(prices) - 1

    def complete(self):
        return all(len(w) == self.cars for ws in self.waits.values() for w in ws)

    def medians(self, style, picks=None):
        ws = self.waits[style]
        rows = ws if picks is None else [ws[i] for i in picks]
        return [statistics.median(w[k] for w in rows) for k in range(self.cars)]

    def worst(self, picks=None):
        """The largest step over every style (picks: per style, the sessions of one resample)."""
        return max(max(steps_of(self.medians(st, None if picks is None else picks[st]))) for st in self.waits)

    def first(self):
        return max(self.medians(st)[0] for st in self.waits)


def resamples(by_style, boot, sample, seed):
    """B resamples, each of SAMPLE sessions a style drawn with replacement (SAMPLE 0: as many as the style has)."""
    rng = random.Random(seed)
    return [{st: [rng.randrange(len(ss)) for _ in range(sample or len(ss))] for st, ss in by_style.items()}
            for _ in range(boot)]


def score(trial, picks):
    worsts = sorted(trial.worst(p) for p in picks)
    return statistics.mean(worsts), worsts[int(0.9 * (len(worsts) - 1))]


def nudged(by_style, prices, gates):
    """The worst step over every list that moves one price by 50 either way."""
    worst = 0.0
    for k in range(1, len(prices)):
        for d in (-50, 50):
            p = list(prices)
            p[k] += d
            trial = Trial(by_style, p, gates)
            worst = max(worst, trial.worst() if trial.complete() else float("inf"))
    return worst


def show(by_style, prices, gates, picks):
    print("prices " + ",".join(map(str, prices[1:])) + "   gates " + ",".join(map(str, gates[1:])))
    for st in sorted(by_style, key=lambda s: STYLES.index(s) if s in STYLES else 9):
        at, w, n = pooled(by_style[st], prices, gates)
        steps = [""] + [f" ({x:.2f}x)" for x in steps_of(w)]
        print(f"  {st} ({len(by_style[st])} sessions): to each car " + ", ".join(f"{m:.1f}" for m in at) +
              "; waits " + ", ".join(f"{m:.1f}{steps[k]}" + (f" [{n[k]}]" if n[k] < len(by_style[st]) else "")
                                     for k, m in enumerate(w)))
    trial = Trial(by_style, prices, gates)
    if trial.complete():
        line = (f"  worst step {trial.worst():.2f}x (one price 50 off: up to {nudged(by_style, prices, gates):.2f}x), "
                f"first car at most {trial.first():.1f} min")
        if picks:
            mean, p90 = score(trial, picks)
            line += f"; over {len(picks)} resamples of {len(next(iter(picks[0].values())))}: mean worst {mean:.2f}x, p90 {p90:.2f}x"
        print(line)
    else:
        print("  some sessions do not buy every car")


def search(by_style, prices, gates, picks, held, rounds, first_limit, seed):
    """Simulated annealing over the lists, one or a few prices (steps of 50) or gates moved at a time."""
    rng = random.Random(seed)

    def cost(p, g):
        trial = Trial(by_style, p, g)
        if not trial.complete() or trial.first() > first_limit:
            return float("inf")
        c = score(trial, picks)[0] if picks else trial.worst()
        return max(c, Trial(held, p, g).worst()) if held else c

    current = (cost(prices, gates), list(prices), list(gates))
    best = current
    for r in range(rounds):
        heat = 0.2 * (1 - r / rounds) + 1e-3
        p, g = list(current[1]), list(current[2])
        for _ in range(rng.choice((1, 1, 2, 3))):
            k = rng.randrange(1, len(p))
            if rng.random() < 0.7:
                p[k] = max(50, p[k] + 50 * rng.choice((-6, -3, -2, -1, 1, 2, 3, 6)))
            else:
                g[k] = max(0, min(len(REWARDS), g[k] + rng.choice((-2, -1, 1, 2))))
        # Dearer cars and later gates stand further along the garage.
        if any(p[k] < p[k - 1] for k in range(2, len(p))) or any(g[k] < g[k - 1] for k in range(2, len(g))):
            continue
        c = cost(p, g)
        if c <= current[0] or rng.random() < math.exp(-(c - current[0]) / heat):
            current = (c, p, g)
            if c < best[0]:
                best = current
                print(f"round {r}: {c:.3f}x  prices {','.join(map(str, p[1:]))}  gates {','.join(map(str, g[1:]))}",
                      flush=True)
    return best


def game_lists():
    cars = json.loads((Path(__file__).resolve().parent.parent / "src/Kestrova/content/cars.json").read_text())
    return [c["Price"] for c in cars], [c["ChallengeBlock"] for c in cars]


def check(by_style, prices, gates):
    """How closely the replay under these lists meets the buys the sessions recorded (lists they played under)."""
    sessions = [s for ss in by_style.values() for s in ss]
    off = []
    for s in sessions:
        times = s.buys(prices, gates)
        off.append(max((abs(a - b) for a, b in zip(times, s.bought_at)), default=0.0)
                   if len(times) == len(s.bought_at) else float("inf"))
    met = sum(1 for x in off if x <= 5)
    print(f"check: the replay meets every recorded buy within 5 s in {met} of {len(sessions)} sessions"
          + (f" (largest difference {max(off):.1f} s)" if sessions and max(off) < float("inf") else ""))
    return met == len(sessions)


def main(argv):
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--prices", help="the seven paid cars' prices, in garage order")
    ap.add_argument("--gates", help="the seven paid cars' challenges needed, in garage order")
    ap.add_argument("--search", type=int, default=0, metavar="N")
    ap.add_argument("--boot", type=int, default=200, metavar="B")
    ap.add_argument("--sample", type=int, default=0, metavar="N")
    ap.add_argument("--seed", type=int, default=1)
    ap.add_argument("--first-limit", type=float, default=9.5)
    ap.add_argument("--hold", metavar="SEEDS", help="seeds whose sessions alone must also keep the worst step low")
    ap.add_argument("--check", action="store_true", help="compare the replay with the buys the sessions recorded")
    ap.add_argument("reports", nargs="+")
    args = ap.parse_args(argv)
    prices, gates = game_lists()
    try:
        if args.prices:
            prices = [0] + [int(x) for x in args.prices.split(",")]
        if args.gates:
            gates = [0] + [int(x) for x in args.gates.split(",")]
    except ValueError:
        sys.exit("garage_replay: --prices and --gates take whole numbers, comma-separated")
    if len(prices) != len(CARS) or len(gates) != len(CARS):
        sys.exit("garage_replay: --prices and --gates take seven numbers each")
    by_style = defaultdict(list)
    for path in args.reports:
        try:
            with open(path) as f:
                s = Session(json.load(f))
        except (OSError, ValueError, KeyError, TypeError) as e:
            sys.exit(f"garage_replay: {path}: not a session report ({e})")
        by_style[s.style].append(s)
    if args.check:
        sys.exit(0 if check(by_style, prices, gates) else 1)
    picks = resamples(by_style, args.boot, args.sample, args.seed) if args.boot else []
    show(by_style, prices, gates, picks)
    if args.search:
        held = None
        if args.hold:
            seeds = set()
            try:
                for part in args.hold.split(","):
                    lo, _, hi = part.partition("-")
                    seeds.update(range(int(lo), int(hi or lo) + 1))
            except ValueError:
                sys.exit("garage_replay: --hold takes seeds and ranges, say 1-7,101-107")
            held = {st: [s for s in ss if s.seed in seeds] for st, ss in by_style.items()}
            if not all(held.values()):
                sys.exit("garage_replay: --hold: some style has no session of those seeds")
        _, prices, gates = search(by_style, prices, gates, picks, held, args.search, args.first_limit, args.seed)
        show(by_style, prices, gates, picks)
        if held:
            print("on the held seeds alone:")
            show(held, prices, gates, [])


if __name__ == "__main__":
    main(sys.argv[1:])
