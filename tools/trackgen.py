#!/usr/bin/env python3
"""Writes the track files under src/Ridgerun.Game/content/tracks from the course recipes below.

Each recipe is a list of pieces laid end to end from the start (x 0). Run it again after editing a
recipe; the JSON files are what the game reads (and may also be edited by hand).
"""
import json, math, os, random, sys

OUT = os.path.join(os.path.dirname(__file__), "..", "src", "Ridgerun.Game", "content", "tracks")
START_Y = -1.1


class Course:
    def __init__(self, name, map_code, seed):
        self.name, self.map = name, map_code
        self.rng = random.Random(seed)
        self.pts = [(-40.0, START_Y + 14.0), (-36.0, START_Y + 6.0), (-33.0, START_Y + 1.5), (-30.0, START_Y)]
        self.x, self.y = -30.0, START_Y
        self.spawns, self.boosts, self.kills, self.hazards, self.safe = [], [], [], [], []
        self.flat(30)
        self.spawn_here(0.0)

    def add(self, x, y):
        if x > self.pts[-1][0] + 1e-3:
            self.pts.append((round(x, 3), round(y, 3)))
        self.x, self.y = x, y

    def spawn_here(self, x=None):
        self.spawns.append(round(self.x if x is None else x, 2))

    # ---- pieces
    def flat(self, length, step=2.0):
        x0 = self.x
        n = max(1, int(length / step))
        for i in range(1, n + 1):
            self.add(x0 + length * i / n, self.y)

    def slope(self, length, dh, step=1.0):
        x0, y0 = self.x, self.y
        n = max(2, int(length / step))
        for i in range(1, n + 1):
            s = i / n
            self.add(x0 + length * s, y0 + dh * (1 - math.cos(math.pi * s)) / 2)

    def hills(self, count, wavelength, amp, step=1.0, jitter=0.25):
        for _ in range(count):
            wl = wavelength * (1 + self.rng.uniform(-jitter, jitter))
            a = amp * (1 + self.rng.uniform(-jitter, jitter))
            x0, y0 = self.x, self.y
            n = max(4, int(wl / step))
            for i in range(1, n + 1):
                s = i / n
                self.add(x0 + wl * s, y0 + a * (1 - math.cos(2 * math.pi * s)) / 2)

    def jump(self, ramp_len, ramp_h, drop, land_len, step=0.5):
        """A kicker rising ramp_h over ramp_len, then a landing slope falling `drop` below the start height."""
        x0, y0 = self.x, self.y
        n = int(ramp_len / step)
        for i in range(1, n + 1):
            s = i / n
            self.add(x0 + ramp_len * s, y0 + ramp_h * s * s)
        lip_x, lip_y = self.x, self.y
        # a car that lands on its roof comes back past the kicker, not in front of it again
        self.spawn_here(lip_x + 2.5)
        # a short steep face under the lip, then the landing slope easing out to flat
        self.add(lip_x + 1.0, lip_y - 0.8 * (ramp_h + drop) * 0.35)
        x1, y1 = self.x, self.y
        target = y0 - drop
        n = int(land_len / step)
        for i in range(1, n + 1):
            s = i / n
            # falls quickly first, then flattens (ease out)
            self.add(x1 + land_len * s, y1 + (target - y1) * (1 - (1 - s) ** 2))
        return lip_x

    def pit(self, ramp_len, ramp_h, gap, depth, look, land_up=0.0, step=0.5):
        """A kicker, a gap with a kill zone at its bottom, and a landing platform."""
        x0, y0 = self.x, self.y
        n = int(ramp_len / step)
        for i in range(1, n + 1):
            s = i / n
            self.add(x0 + ramp_len * s, y0 + ramp_h * s * s)
        lip_x, lip_y = self.x, self.y
        bottom = min(y0, lip_y) - depth
        self.add(lip_x + 0.6, bottom)
        self.add(lip_x + gap - 0.6, bottom)
        land_y = y0 + land_up
        self.add(lip_x + gap, land_y)
        self.add(lip_x + gap + 1.0, land_y)
        # clear of the far wall with the whole car: a car put back on the platform's edge tips into the pit
        self.spawn_here(lip_x + gap + 2.5)
        self.kills.append({"x": round(lip_x + gap / 2, 2), "y": round(bottom + 0.6, 2), "width": round(gap - 0.6, 2),
                           "height": 1.2, "look": look})
        # landing platform falls gently so the car lands on a downslope
        self.slope(10, -1.0)
        return lip_x

    def boost_jump(self, ramp_len=9.0, ramp_h=3.2, drop=3.0, land_len=44.0):
        """A boost pad right at the foot of a kicker: the car leaves the lip still boosted and flies far."""
        self.flat(6)
        self.boosts.append({"x": round(self.x - 2.5, 2), "width": 5.0})
        return self.jump(ramp_len, ramp_h, drop, land_len)

    def boost(self, ahead=3.0, width=4.0, angle=None):
        b = {"x": round(self.x + ahead, 2), "width": width}
        if angle is not None:
            b["angle"] = angle
        self.boosts.append(b)

    def hazard(self, dx, height, radius=1.4, speed=200, direction=1, look="blades"):
        self.hazards.append({"x": round(self.x + dx, 2), "height": height, "radius": radius, "speed": speed,
                             "direction": direction, "look": look})

    def safe_flat(self, length):
        x0 = self.x
        self.flat(length)
        self.safe.append([round(x0, 2), round(self.x, 2)])

    def finish(self, expected):
        self.flat(12)
        fx = self.x
        self.flat(40)
        # a rise at the far end keeps a finished car on the course
        self.slope(12, 6)
        self.add(self.x + 3, self.y + 10)
        return {
            "name": self.name, "map": self.map, "expectedSeconds": expected,
            "finish": round(fx, 2), "spawns": sorted(set(self.spawns)), "boosts": self.boosts,
            "killZones": self.kills, "hazards": self.hazards, "safe": self.safe,
            "ground": [[p[0], p[1]] for p in self.pts],
        }


def usa(n, seed, parts, expected):
    c = Course(f"track_{n}_USA", "USA", seed)
    parts(c)
    return c.finish(expected)


def write(track):
    path = os.path.join(OUT, track["name"] + ".json")
    with open(path, "w") as f:
        f.write("{\n")
        keys = [k for k in track if k != "ground"]
        for k in keys:
            f.write(f'  "{k}": {json.dumps(track[k])},\n')
        f.write('  "ground": [\n')
        g = track["ground"]
        for i in range(0, len(g), 8):
            chunk = ", ".join(f"[{p[0]:g}, {p[1]:g}]" for p in g[i:i + 8])
            f.write("    " + chunk + (",\n" if i + 8 < len(g) else "\n"))
        f.write("  ]\n}\n")


# ---------------------------------------------------------------- recipes
def hazard_hill(c, wavelength, amp, radius=1.4, direction=1, look="blades", clearance=2.8):
    """One hill with a rotating hazard over its crest, high enough for a car that stays on the road."""
    x0, y0 = c.x, c.y
    c.hills(1, wavelength, amp, jitter=0)
    crest = x0 + wavelength / 2
    c.hazards.append({"x": round(crest, 2), "height": round(radius + clearance, 2), "radius": radius, "speed": 200,
                      "direction": direction, "look": look})


def cliff(c, ramp_len=10, ramp_h=2.4, drop=7.0, land_len=40):
    """A kicker at the edge of a high plateau: a long fall, time for a backflip."""
    return c.jump(ramp_len, ramp_h, drop, land_len)


def recipes():
    T = []

    def t(name, mp, seed, expected, build):
        c = Course(name, mp, seed)
        build(c)
        T.append(c.finish(expected))

    # USA: desert dunes, mesas with cliff jumps, lava and spike pits, boosted kickers
    def usa2(c):
        c.hills(3, 36, 2.2); c.spawn_here(); c.boost_jump(); c.spawn_here()
        c.hills(3, 32, 2.6); c.spawn_here(); c.slope(30, 7); c.flat(12); c.spawn_here()
        cliff(c, drop=7); c.spawn_here(); c.flat(8); c.pit(10, 2.0, 5, 3, "lava", land_up=-0.8); c.spawn_here()
        c.hills(4, 38, 2.4); c.spawn_here(); c.boost_jump(ramp_h=3.0, drop=2); c.spawn_here()
        c.hills(3, 30, 2.0); c.spawn_here(); c.flat(10)
    t("track_2_USA", "USA", 2, 85, usa2)

    def usa3(c):
        c.hills(2, 40, 3.0); c.spawn_here(); c.slope(34, 8); c.flat(10); c.spawn_here()
        cliff(c, drop=8, land_len=44); c.spawn_here(); c.hills(3, 26, 1.6); c.spawn_here()
        c.boost_jump(ramp_h=3.4); c.spawn_here(); hazard_hill(c, 30, 2.4); c.hills(2, 34, 2.6); c.spawn_here()
        c.flat(8); c.pit(10, 2.0, 5.5, 3.5, "lava", land_up=-0.8); c.spawn_here(); c.hills(4, 32, 2.2); c.spawn_here()
        c.slope(26, 6); c.flat(8); c.spawn_here(); cliff(c, drop=6); c.spawn_here(); c.hills(2, 36, 2.6)
    t("track_3_USA", "USA", 3, 95, usa3)

    def usa4(c):
        c.flat(6); c.boost_jump(ramp_h=3.0, drop=3); c.spawn_here(); c.hills(5, 22, 1.4); c.spawn_here()
        c.slope(20, 5); c.safe_flat(22); c.spawn_here(); cliff(c, drop=5, land_len=36); c.spawn_here()
        c.hills(3, 40, 3.0); c.spawn_here(); c.flat(8); c.pit(10, 2.2, 5.5, 3, "spikes", land_up=-0.8); c.spawn_here()
        c.hills(3, 28, 2.0); c.spawn_here(); c.boost_jump(ramp_h=3.6, drop=2); c.spawn_here(); c.hills(2, 34, 2.4)
        c.spawn_here(); c.flat(10)
    t("track_4_USA", "USA", 4, 80, usa4)

    def usa5(c):
        c.hills(2, 30, 2.0); c.spawn_here(); c.slope(40, 10); c.flat(10); c.spawn_here(); c.hills(2, 26, 1.8)
        c.spawn_here(); cliff(c, ramp_h=2.8, drop=9, land_len=46); c.spawn_here(); c.hills(3, 34, 2.6)
        c.spawn_here(); c.flat(8); c.pit(10, 2.0, 5, 3, "lava", land_up=-0.8); c.spawn_here()
        hazard_hill(c, 32, 2.6, direction=-1); c.hills(2, 40, 3.0); c.spawn_here()
        c.boost_jump(ramp_h=3.2, drop=2); c.spawn_here(); c.hills(4, 26, 1.6); c.spawn_here(); c.flat(10)
    t("track_5_USA", "USA", 5, 80, usa5)

    def usa6(c):
        c.hills(4, 30, 2.4); c.spawn_here(); c.flat(6); c.jump(12, 3.0, 2.0, 26); c.spawn_here()
        c.hills(3, 24, 1.4); c.spawn_here(); c.slope(22, 6); c.safe_flat(16); c.spawn_here()
        cliff(c, drop=6); c.spawn_here(); c.hills(3, 36, 2.8); c.spawn_here(); c.slope(24, 5); c.flat(8)
        c.spawn_here(); cliff(c, drop=5, land_len=36); c.spawn_here(); c.hills(3, 30, 2.0); c.spawn_here(); c.flat(10)
    t("track_6_USA", "USA", 6, 80, usa6)

    def usa7(c):
        c.flat(6); c.boost_jump(ramp_h=3.6, drop=4); c.spawn_here(); c.hills(3, 28, 2.2); c.spawn_here()
        c.flat(8); c.pit(10, 2.2, 5.5, 3, "lava", land_up=-0.8); c.spawn_here(); c.hills(4, 38, 3.0); c.spawn_here()
        c.slope(30, 7); c.flat(10); c.spawn_here(); cliff(c, drop=7); c.spawn_here(); c.hills(2, 24, 1.6)
        c.spawn_here(); c.boost_jump(ramp_h=3.4, drop=5); c.spawn_here(); hazard_hill(c, 34, 2.6, radius=1.6)
        c.hills(2, 32, 2.4); c.spawn_here(); c.slope(30, -5); c.spawn_here(); c.hills(3, 30, 2.0); c.spawn_here(); c.flat(10)
    t("track_7_USA", "USA", 7, 90, usa7)

    # JP: short steep hills, windmills over the crests, ponds, boosted kickers
    def jp1(c):
        c.hills(4, 24, 2.6); c.spawn_here(); c.flat(6); c.jump(10, 2.6, 2.0, 24); c.spawn_here()
        c.hills(3, 22, 2.2); c.spawn_here(); c.flat(8); c.pit(10, 2.0, 5, 3, "water", land_up=-0.8); c.spawn_here()
        hazard_hill(c, 28, 2.8); c.hills(2, 26, 2.6); c.spawn_here(); c.slope(22, 6); c.flat(8); c.spawn_here()
        cliff(c, drop=6); c.spawn_here(); c.hills(3, 22, 2.0); c.spawn_here(); c.flat(10)
    t("track_1_JP", "JP", 11, 65, jp1)

    def jp2(c):
        c.slope(30, 7); c.spawn_here(); c.hills(4, 22, 2.4); c.spawn_here(); c.boost_jump(ramp_h=2.6, drop=4)
        c.spawn_here(); c.hills(3, 26, 2.8); c.spawn_here(); hazard_hill(c, 26, 2.4, direction=-1); c.spawn_here()
        c.slope(26, -7); c.spawn_here(); c.flat(8); c.pit(10, 2.0, 5.5, 3, "water", land_up=-0.8); c.spawn_here()
        c.hills(4, 24, 2.4); c.spawn_here(); c.flat(10)
    t("track_2_JP", "JP", 12, 55, jp2)

    def jp3(c):
        c.hills(3, 28, 3.0); c.spawn_here(); c.flat(6); c.jump(12, 3.0, 3.0, 28); c.spawn_here()
        hazard_hill(c, 24, 2.2, look="wheel"); c.hills(4, 22, 2.0); c.spawn_here()
        c.slope(22, 6); c.safe_flat(18); c.spawn_here(); cliff(c, drop=6); c.spawn_here(); c.hills(3, 28, 2.8)
        c.spawn_here(); c.boost_jump(ramp_h=3.4, drop=2); c.spawn_here(); c.hills(3, 24, 2.2); c.spawn_here(); c.flat(10)
    t("track_3_JP", "JP", 13, 70, jp3)

    def jp4(c):
        c.hills(5, 20, 1.8); c.spawn_here(); c.flat(8); c.pit(10, 2.2, 5.5, 3, "water", land_up=-0.8); c.spawn_here()
        c.hills(3, 30, 3.0); c.spawn_here(); c.slope(26, 7); c.flat(8); c.spawn_here(); cliff(c, drop=8, land_len=44)
        c.spawn_here(); hazard_hill(c, 26, 2.4); c.hills(3, 24, 2.4); c.spawn_here(); c.slope(30, 6)
        c.spawn_here(); c.hills(2, 28, 2.6); c.spawn_here(); c.slope(30, -6); c.spawn_here()
        c.flat(8); c.pit(10, 2.0, 5, 3, "water", land_up=-0.8); c.spawn_here(); c.hills(3, 22, 1.8); c.spawn_here(); c.flat(10)
    t("track_4_JP", "JP", 14, 85, jp4)

    def jp5(c):
        c.flat(6); c.boost_jump(ramp_h=3.8, drop=3); c.spawn_here(); c.hills(4, 22, 2.4)
        c.spawn_here(); c.slope(24, 6); c.spawn_here(); c.hills(3, 26, 2.8); c.spawn_here()
        c.boost_jump(ramp_h=3.4, drop=5); c.spawn_here()
        hazard_hill(c, 28, 2.6, radius=1.6, look="wheel"); c.hills(3, 22, 2.0); c.spawn_here(); c.slope(24, -6)
        c.spawn_here(); c.hills(3, 28, 2.6); c.spawn_here(); c.flat(10)
    t("track_5_JP", "JP", 15, 70, jp5)

    # UK: long gentle rolling hills, stone bridges a roof may scrape, ponds, a quarry drop
    def uk1(c):
        c.hills(4, 36, 1.8); c.spawn_here(); c.flat(6); c.jump(10, 2.4, 1.5, 22); c.spawn_here()
        c.hills(3, 40, 2.2); c.spawn_here(); c.boost_jump(ramp_h=3.0, drop=2); c.spawn_here()
        c.hills(3, 34, 1.8); c.spawn_here(); c.slope(24, 6); c.flat(10); c.spawn_here(); cliff(c, drop=6)
        c.spawn_here(); c.hills(3, 38, 2.0); c.spawn_here(); c.flat(10)
    t("track_1_UK", "UK", 21, 85, uk1)

    def uk2(c):
        c.hills(3, 40, 2.4); c.spawn_here(); c.flat(8); c.pit(10, 2.0, 5, 2.5, "water", land_up=-0.8); c.spawn_here()
        c.hills(4, 34, 2.0); c.spawn_here(); c.slope(20, 4); c.safe_flat(18); c.spawn_here()
        cliff(c, drop=5, land_len=34); c.spawn_here(); c.hills(3, 38, 2.4); c.spawn_here(); c.flat(6); c.jump(12, 3.0, 2.5, 26)
        c.spawn_here(); c.hills(3, 36, 2.0); c.spawn_here(); c.flat(10)
    t("track_2_UK", "UK", 22, 90, uk2)

    def uk3(c):
        c.hills(4, 32, 2.0); c.spawn_here(); c.boost_jump(ramp_h=3.4, drop=3); c.spawn_here()
        hazard_hill(c, 36, 2.2); c.hills(3, 36, 2.2); c.spawn_here()
        c.flat(8); c.pit(10, 2.2, 5.5, 2.5, "water", land_up=-0.8); c.spawn_here(); c.hills(4, 40, 2.6); c.spawn_here()
        c.slope(26, 6); c.safe_flat(14); c.spawn_here(); cliff(c, drop=7); c.spawn_here(); c.hills(2, 30, 1.8); c.spawn_here()
        c.flat(10)
    t("track_3_UK", "UK", 23, 90, uk3)
    return T


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    for tr in recipes():
        write(tr)
        print(f'{tr["name"]}: finish {tr["finish"]}, {len(tr["spawns"])} spawns, {len(tr["boosts"])} boosts, '
              f'{len(tr["killZones"])} kill zones, {len(tr["hazards"])} hazards, {len(tr["ground"])} points')
