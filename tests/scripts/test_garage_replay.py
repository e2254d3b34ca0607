"""The garage replay shops as the autopilot does, so its waits can be trusted for other price lists."""
import sys
import unittest
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parents[2] / "scripts"))
import garage_replay as replay  # noqa: E402

R = replay.REWARDS


def report(runs, style="good", seed=1, daily=0):
    return {"autopilot": style, "seed": seed, "seconds": 3600, "walletAtStart": 0, "dailyRewards": daily,
            "runs": [{"at": at, "points": points, "challengeRewards": paid} for at, points, paid in runs]}


class ShoppingTests(unittest.TestCase):
    # Three paid cars: prices and gates by garage index (the first car is owned from the start).
    PRICES = [0, 100, 200, 300]

    def test_buys(self):
        cases = [
            ("one buy when the wallet reaches the price", [0, 0, 0, 0], [(60, 120, 0)], [60]),
            ("the daily reward counts", [0, 0, 0, 0], [(60, 90, 0)], [60]),
            ("two buys after one run when it pays for both", [0, 0, 0, 0], [(60, 330, 0)], [60, 60]),
            ("runs add up before a buy", [0, 0, 0, 0], [(60, 60, 0), (120, 60, 0)], [120]),
            # A gated car waits for its challenge, and the cheapest open car goes first meanwhile.
            ("a gate holds the cheaper car back", [0, 1, 0, 0], [(60, 250, 0), (120, 60, R[0])], [60, 120]),
            # Rewards paid in one run count every challenge they cover, in ladder order.
            ("one run meets two challenges", [0, 2, 3, 3], [(60, 0, R[0] + R[1])], [60]),
            ("never bought without the points", [0, 0, 0, 0], [(60, 99, 0)], []),
        ]
        for name, gates, runs, at in cases:
            with self.subTest(name):
                daily = 10 if "daily" in name else 0
                s = replay.Session(report(runs, daily=daily))
                self.assertEqual([t - replay.SHOP_DELAY for t in s.buys(self.PRICES, gates)], at)

    def test_steps_and_medians(self):
        # Waits 5, 10, 20 minutes in one session and 5, 10, 10 in another: medians 5, 10, 15, so the worst step is the second.
        runs = lambda ends: [(60 * m, 100, 0) for m in ends]
        sessions = {"good": [replay.Session(report(runs([5, 15, 35]))), replay.Session(report(runs([5, 15, 25])))]}
        trial = replay.Trial(sessions, [0, 100, 100, 100], [0, 0, 0, 0])
        self.assertTrue(trial.complete())
        first = 5 + replay.SHOP_DELAY / 60
        self.assertAlmostEqual(trial.first(), first)
        self.assertAlmostEqual(trial.worst(), 10 / first)
        # A session that never buys the last car leaves the list incomplete.
        short = {"good": [replay.Session(report(runs([5, 15])))]}
        self.assertFalse(replay.Trial(short, [0, 100, 100, 100], [0, 0, 0, 0]).complete())


if __name__ == "__main__":
    unittest.main()
