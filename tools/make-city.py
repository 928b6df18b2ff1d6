#!/usr/bin/env python3
"""Writes src/Pillion.Content/SceneFiles/city.scene.json: the city's streets on a 100 m grid,
its junctions and roundabout, blocks of buildings by district, the park, the harbour, the yard
with its ramps, the street furniture, and blocks beyond the playable bounds for a skyline.
Run once after changing the layout and commit the file it writes."""
import json, os, random

GRID = [-250, -150, -50, 50, 150, 250]
ROUNDABOUT = (50, -50)
RADIUS = 16
WIDTH = 10
ONE_WAY_ROW = -150      # eastbound
ONE_WAY_COLUMN = 250    # northbound
ONE_WAY_WIDTH = 8
PAVEMENT = 3
Y = 0.02
PARK = (-150, 50)        # the block's low corner
YARD = (150, -250)

rnd = random.Random(7)
objects = [
    {"kind": "sun", "direction": [0.3214, -0.766, 0.5567]},
    {"kind": "ground", "halfSize": 900, "color": [0.42, 0.45, 0.38]},
]

def r2(v): return round(v, 2)

def trim(node):
    return RADIUS if node == ROUNDABOUT else WIDTH / 2

streets = []  # (from, to, width, oneWay)
for z in GRID:
    for a, b in zip(GRID, GRID[1:]):
        one = z == ONE_WAY_ROW
        f, t = (a, z), (b, z)
        streets.append(((a + trim(f), z), (b - trim(t), z), ONE_WAY_WIDTH if one else WIDTH, one))
for x in GRID:
    for a, b in zip(GRID, GRID[1:]):
        one = x == ONE_WAY_COLUMN
        f, t = (x, a), (x, b)
        streets.append(((x, a + trim(f)), (x, b - trim(t)), ONE_WAY_WIDTH if one else WIDTH, one))

for f, t, w, one in streets:
    s = {"kind": "street", "from": [f[0], Y, f[1]], "to": [t[0], Y, t[1]]}
    if w != WIDTH: s["width"] = w
    if one: s["oneWay"] = True
    objects.append(s)
for x in GRID:
    for z in GRID:
        if (x, z) == ROUNDABOUT:
            objects.append({"kind": "roundabout", "position": [x, 0, z], "radius": RADIUS + 1.5, "island": 7})  # the ring reaches under the streets' corners
        else:
            objects.append({"kind": "junction", "position": [x, 0, z]})

def district(x, z):
    if x < -50 and z > 0: return "stone"      # the old town by the harbour
    if -150 <= x < 150 and -150 <= z < 150: return "modern"
    if x >= 150: return "pastel"
    return "brick"

inset = WIDTH / 2 + PAVEMENT + 0.5
seed = 1
for x0, x1 in zip(GRID, GRID[1:]):
    for z0, z1 in zip(GRID, GRID[1:]):
        lo, hi = [x0 + inset, 0, z0 + inset], [x1 - inset, 0, z1 - inset]
        if (x0, z0) == PARK:
            objects.append({"kind": "park", "name": "Park", "min": lo, "max": hi, "trees": 60, "seed": 3})
            continue
        if (x0, z0) == YARD:
            continue
        d = district((x0 + x1) / 2, (z0 + z1) / 2)
        floors = {"modern": [4, 10], "stone": [3, 5], "brick": [2, 5], "pastel": [2, 4]}[d]
        objects.append({"kind": "block", "min": lo, "max": hi, "palette": d, "floors": floors, "seed": seed})
        seed += 1

# the skyline: blocks past the playable bounds to the south, east and west
for a, b in zip([-420] + GRID, GRID + [420]):
    outer = [([a + 3, 0, -420], [b - 3, 0, -262])]
    if -420 < a < 250:  # the west and east columns stop short of the corners and the harbour
        outer += [([-420, 0, a + 3], [-262, 0, b - 3]), ([262, 0, a + 3], [420, 0, b - 3])]
    for lo, hi in outer:
        objects.append({"kind": "block", "min": lo, "max": hi, "palette": rnd.choice(["modern", "brick", "stone"]), "floors": [5, 12], "depth": 22, "seed": seed, "plain": True})
        seed += 1

# the harbour along the north edge, its quay facing the city
objects.append({"kind": "water", "name": "Harbour", "min": [-420, 0, 272], "max": [420, 0, 420], "quays": ["south"]})

# the yard: ramps, a hill, cones
yx, yz = YARD[0] + 100 / 2, YARD[1] + 100 / 2
objects.append({"kind": "ramp", "position": [yx - 20, 0, yz - 30], "yaw": 0, "length": 8, "rise": 1.6})
objects.append({"kind": "ramp", "position": [yx + 15, 0, yz + 25], "yaw": 180, "length": 10, "rise": 2.2})
objects.append({"kind": "ramp", "name": "Hill", "position": [yx + 25, 0, yz - 30], "yaw": 0, "width": 10, "length": 12, "rise": 3, "top": 8})

def place(x, z, yaw=0, y=0.0):
    return {"p": [r2(x), y, r2(z)], "yaw": yaw}

kerb = 0.12
lamps, benches, bins, hydrants, stops, cones, fences = [], [], [], [], [], [], []
for (fx, fz), (tx, tz), w, one in streets:
    along_x = fz == tz
    length = abs(tx - fx) + abs(tz - fz)
    n = int(length // 25)
    off = w / 2 + 0.6
    for i in range(n):
        t = (i + 0.5) / n
        x, z = fx + (tx - fx) * t, fz + (tz - fz) * t
        side = 1 if i % 2 == 0 else -1
        if along_x:
            lamps.append(place(x, z + side * off, 180 if side > 0 else 0, kerb))
        else:
            lamps.append(place(x + side * off, z, 270 if side > 0 else 90, kerb))
    # a hydrant near the start of every second street, a bus stop on every fifth
    if rnd.random() < 0.5:
        x, z = fx + (tx - fx) * 0.1, fz + (tz - fz) * 0.1
        hydrants.append(place(x, z - (w / 2 + 1.2), 0, kerb) if along_x else place(x - (w / 2 + 1.2), z, 0, kerb))
    if rnd.random() < 0.2:
        x, z = (fx + tx) / 2 + (6 if along_x else 0), (fz + tz) / 2 + (0 if along_x else 6)
        if along_x:
            stops.append(place(x, z + w / 2 + 1.6, 180, kerb)); bins.append(place(x + 3, z + w / 2 + 2.2, 0, kerb))
        else:
            stops.append(place(x + w / 2 + 1.6, z, 270, kerb)); bins.append(place(x + w / 2 + 2.2, z + 3, 0, kerb))

# the park: benches and bins along its paths
px, pz = PARK[0] + 50, PARK[1] + 50
for d in (-30, -18, 18, 30):
    benches.append(place(px + 2.6, pz + d, 270)); benches.append(place(px + d, pz - 2.6, 0))
    bins.append(place(px + 2.6, pz + d + 1.6))
# the promenade: benches facing the water, a fence along the quay with gaps to look through
for x in range(-240, 250, 40):
    benches.append(place(x, 266, 180)); bins.append(place(x + 2, 266.5))
for x in range(-248, 250, 12):
    fences.append(place(x, 270.5)); fences.append(place(x + 3, 270.5))
# cones round the yard's ramps and a road works on the avenue
for i in range(8):
    cones.append(place(yx - 24 + i * 1.2, yz - 33))
for i in range(5):
    cones.append(place(-50 + 3.5, 110 + i * 2.5, 0, Y))

for item, at in (("lamp", lamps), ("bench", benches), ("hydrant", hydrants), ("busStop", stops), ("fence", fences)):
    objects.append({"kind": "furniture", "item": item, "at": at})
# bins and cones fall apart when a vehicle hits them
for item, at in (("bin", bins), ("cone", cones)):
    objects.append({"kind": "breakable", "item": item, "at": at})

# job 4's coins and job 6's rings, along the way the map shows from the pick-up to the drop-off
# (clear of the junctions), each in the lane the rider keeps to
# (each row faces the way it is ridden)
objects.append({"kind": "coin", "name": "JobCoins", "level": 4, "yaw": 90, "at": [[x, 1.0, -252.5] for x in (-180, -120, -80, -20, 20)]})
objects.append({"kind": "coin", "name": "JobCoins", "level": 4, "at": [[52.5, 1.0, z] for z in (-220, -180, -120, -90)]})
objects.append({"kind": "coin", "name": "JobCoins", "level": 4, "yaw": 90, "at": [[x, 1.0, -52.5] for x in (90, 120, 175)]})
for x, z, yaw in ((250, 25, 0), (200, 52.5, 90), (120, 52.5, 90), (47.5, 15, 0), (10, -47.5, 90), (-52.5, -75, 0), (-52.5, -100, 0), (-52.5, -125, 0)):
    objects.append({"kind": "ring", "name": "JobRing", "level": 6, "position": [x, 3.0, z], "yaw": yaw, "radius": 2.8})

# what moves: cars on loops along the lanes, walkers round the pavements
objects.append({"kind": "traffic", "count": 30, "loops": 10, "speed": 8, "seed": 11})
objects.append({"kind": "pedestrians", "count": 45, "seed": 5})

city = {
    "$schema": "scene.schema.json",
    "render": {"skyColor": [0.58, 0.74, 0.9], "fogColor": [0.7, 0.78, 0.86], "fogStart": 140, "fogEnd": 520},
    "playableBounds": {"min": [-300, -3, -300], "max": [300, 500, 300]},
    "objects": objects,
}

def dump(o, indent=0):
    """One object a line, so the file reads and diffs by object."""
    lines = ["{"]
    keys = [k for k in o if k != "objects"]
    for k in keys:
        lines.append(f'  "{k}": {json.dumps(o[k])},')
    lines.append('  "objects": [')
    lines += ["    " + json.dumps(x) + ("," if i < len(o["objects"]) - 1 else "") for i, x in enumerate(o["objects"])]
    lines.append("  ]")
    lines.append("}")
    return "\n".join(lines) + "\n"

here = os.path.dirname(os.path.abspath(__file__))
out = os.path.join(here, "..", "src", "Pillion.Content", "SceneFiles", "city.scene.json")
with open(out, "w") as f:
    f.write(dump(city))
print(f"{out}: {len(objects)} objects")
