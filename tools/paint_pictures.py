#!/usr/bin/env python3
"""Writes the colouring pictures: for every picture, one SVG per region (its shape, filled white:
the paper, the touch area and the paint clip), one SVG per region outline (thick plum strokes and
the region's little details, drawn above its paint), and the template that stacks the regions.

It also writes, per picture, the card of the picture selection screen ("paint/card/levelN"): the
picture at half size, with each region's paper, an image for its stored half-size thumbnail and
its outline, so a card shows the child's own painting.

The shapes below are the source of the art; run this after changing them:
    python3 tools/paint_pictures.py
The game rasterises the SVGs when it loads a picture, at whatever size the screen needs.
"""
import json, math, os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content")
W, H = 1200, 800
LINE = "#3B2A4A"
STROKE = 10
PAD = 8
EYE = f'fill="{LINE}"'


def rect(x, y, w, h, r=0):
    return (f'<rect x="{x}" y="{y}" width="{w}" height="{h}" rx="{r}"/>', (x, y, x + w, y + h))


def circle(cx, cy, r):
    return (f'<circle cx="{cx}" cy="{cy}" r="{r}"/>', (cx - r, cy - r, cx + r, cy + r))


def ellipse(cx, cy, rx, ry):
    return (f'<ellipse cx="{cx}" cy="{cy}" rx="{rx}" ry="{ry}"/>', (cx - rx, cy - ry, cx + rx, cy + ry))


def poly(*pts):
    xs, ys = [p[0] for p in pts], [p[1] for p in pts]
    return ('<polygon points="' + " ".join(f"{x},{y}" for x, y in pts) + '"/>', (min(xs), min(ys), max(xs), max(ys)))


def star(cx, cy, ro, ri, n=5):
    pts = []
    for k in range(2 * n):
        r = ro if k % 2 == 0 else ri
        a = -math.pi / 2 + k * math.pi / n
        pts.append((round(cx + r * math.cos(a), 1), round(cy + r * math.sin(a), 1)))
    return poly(*pts)


def path(d, bbox):
    return (f'<path d="{d}"/>', bbox)


def face(cx, cy, s=1.0, cheeks=True):
    """Two big dark oval eyes with catch-lights, a small smile, pink cheeks."""
    ex, ey, r = 38 * s, 10 * s, 14 * s
    out = []
    for sx in (-1, 1):
        out.append(f'<ellipse cx="{cx + sx * ex}" cy="{cy - ey}" rx="{r}" ry="{r * 1.35}" {EYE}/>')
        out.append(f'<circle cx="{cx + sx * ex - r * 0.35}" cy="{cy - ey - r * 0.5}" r="{r * 0.38}" fill="#FFFFFF"/>')
        if cheeks:
            out.append(f'<ellipse cx="{cx + sx * ex * 1.7}" cy="{cy + 22 * s}" rx="{16 * s}" ry="{10 * s}" fill="#FF9EB1" fill-opacity="0.6"/>')
    out.append(f'<path d="M {cx - 22 * s} {cy + 22 * s} Q {cx} {cy + 42 * s} {cx + 22 * s} {cy + 22 * s}" fill="none" stroke="{LINE}" stroke-width="{6 * s}" stroke-linecap="round"/>')
    return "".join(out)


def line(d, w=8, color=LINE):
    return f'<path d="{d}" fill="none" stroke="{color}" stroke-width="{w}" stroke-linecap="round" stroke-linejoin="round"/>'


# Each picture: (name, about, [(region, [shapes], details)]) in drawing order (later on top).
PICTURES = [
    ("level1", "the shop front: sky, sun, street, wall, striped awning, sign, two windows and the door", [
        ("sky", [rect(0, 0, 1200, 800, 40)], ""),
        ("sun", [circle(1090, 110, 80)], face(1090, 110, 0.9)),
        ("street", [rect(0, 660, 1200, 140, 30)], ""),
        ("wall", [rect(150, 260, 900, 420, 20)], ""),
        *[(f"awning{i + 1}", [rect(128 + i * 157, 180, 157, 120, 0)], "") for i in range(6)],
        ("sign", [rect(380, 40, 440, 125, 36)], line("M 520 102 L 560 80 L 600 120 L 640 80 L 680 102", 10)),
        ("window_left", [rect(210, 360, 250, 200, 20)], line("M 335 360 L 335 560 M 210 460 L 460 460", 8)),
        ("window_right", [rect(740, 360, 250, 200, 20)], line("M 865 360 L 865 560 M 740 460 L 990 460", 8)),
        ("door", [rect(525, 390, 150, 280, 22)], f'<circle cx="645" cy="540" r="12" fill="{LINE}"/>'),
    ]),
    ("level2", "Pimi the bunny with the red cart", [
        ("background", [rect(0, 0, 1200, 800, 40)], line("M 1070 300 L 1150 220 L 1185 220", 14)),
        ("floor", [rect(0, 620, 1200, 180, 30)], ""),
        ("ear_left", [ellipse(295, 170, 55, 125)], '<ellipse cx="295" cy="180" rx="24" ry="80" fill="#FF9EB1"/>'),
        ("ear_right", [ellipse(420, 160, 55, 125)], '<ellipse cx="420" cy="170" rx="24" ry="80" fill="#FF9EB1"/>'),
        ("foot_left", [ellipse(300, 650, 75, 48)], ""),
        ("foot_right", [ellipse(420, 650, 75, 48)], ""),
        ("shirt", [rect(240, 420, 240, 220, 70)], ""),
        ("head", [circle(358, 320, 125)], face(358, 330, 1.2)),
        ("star", [star(360, 530, 92, 50)], ""),
        ("cart", [poly((560, 300), (1080, 300), (1010, 560), (630, 560))],
         line("M 660 360 L 1040 360 M 680 430 L 1020 430 M 700 500 L 1000 500 M 760 300 L 780 560 M 900 300 L 880 560", 7)),
        ("wheel_left", [circle(680, 635, 62)], f'<circle cx="680" cy="635" r="16" fill="{LINE}"/>'),
        ("wheel_right", [circle(960, 635, 62)], f'<circle cx="960" cy="635" r="16" fill="{LINE}"/>'),
    ]),
    ("level3", "the cashier cat behind the counter with the till and a coin", [
        ("background", [rect(0, 0, 1200, 800, 40)], ""),
        ("ear_left", [poly((240, 200), (300, 50), (390, 170))], ""),
        ("ear_right", [poly((410, 170), (500, 50), (560, 200))], ""),
        ("body", [rect(250, 380, 300, 200, 80)], ""),
        ("head", [circle(400, 280, 145)], face(400, 290, 1.3)
         + line("M 280 300 L 200 285 M 280 325 L 200 335 M 520 300 L 600 285 M 520 325 L 600 335", 6)
         + f'<ellipse cx="400" cy="305" rx="14" ry="10" fill="{LINE}"/>'),
        ("till_screen", [rect(740, 240, 220, 120, 18)], ""),
        ("till", [rect(690, 330, 320, 200, 26)], line("M 740 400 L 960 400 M 740 460 L 960 460", 8)),
        ("counter", [rect(100, 520, 1000, 250, 30)], line("M 140 600 L 1060 600", 8)),
        ("paw", [circle(610, 520, 55)], "".join(f'<circle cx="{x}" cy="{y}" r="{r}" fill="#FF9EB1"/>' for x, y, r in [(610, 535, 18), (585, 500, 9), (610, 490, 9), (635, 500, 9)])),
        ("coin", [circle(880, 650, 70)], face(880, 650, 0.8, cheeks=False)),
    ]),
    ("level4", "a basket of fruit on the table", [
        ("background", [rect(0, 0, 1200, 800, 40)], line("M 330 222 L 345 180 M 800 197 L 815 160", 12)),
        ("table", [rect(0, 600, 1200, 200, 30)], ""),
        ("leaf", [ellipse(400, 180, 70, 46)], line("M 340 182 Q 400 170 465 180", 6)),
        ("apple", [circle(330, 330, 110)], ""),
        ("orange", [circle(565, 290, 115)], ""),
        ("pear", [ellipse(800, 320, 100, 125)], ""),
        ("lemon", [ellipse(450, 420, 105, 66)], ""),
        ("plum", [circle(690, 410, 75)], ""),
        ("basket", [poly((180, 440), (1020, 440), (920, 720), (280, 720))],
         line("M 230 520 L 970 520 M 260 600 L 940 600 M 420 440 L 440 720 M 600 440 L 600 720 M 780 440 L 760 720", 8)),
    ]),
    ("level5", "an ice-cream cone with three scoops and a cherry", [
        ("background", [rect(0, 0, 1200, 800, 40)], line("M 600 25 Q 612 2 645 8", 8)),
        ("cone", [poly((440, 440), (760, 440), (600, 770))],
         line("M 455 470 L 678 610 M 745 470 L 522 610 M 488 540 L 639 690 M 712 540 L 561 690 M 522 610 L 615 740 M 678 610 L 585 740", 7)),
        ("scoop_bottom", [circle(600, 420, 135)], ""),
        ("scoop_middle", [circle(600, 295, 115)], ""),
        ("scoop_top", [circle(600, 190, 95)], face(600, 200, 0.9)),
        ("cherry", [circle(600, 75, 52)], ""),
        ("napkin", [rect(80, 560, 260, 180, 40)], ""),
        ("plate", [ellipse(960, 650, 140, 60)], ""),
    ]),
    ("level6", "a fish bowl with two fish and a water plant", [
        ("background", [rect(0, 0, 1200, 800, 40)], ""),
        ("table", [rect(0, 660, 1200, 140, 30)], ""),
        ("bowl", [circle(600, 400, 300)], ""),
        ("water", [path("M 308 330 L 892 330 A 300 300 0 1 1 308 330 Z", (300, 330, 900, 700))], ""),
        ("plant", [ellipse(400, 560, 52, 110), ellipse(470, 600, 45, 80)], line("M 400 470 L 400 660 M 470 540 L 470 670", 6)),
        ("fish_big_tail", [poly((615, 450), (720, 370), (720, 530))], ""),
        ("fish_big", [ellipse(520, 450, 115, 72)], face(495, 450, 0.7, cheeks=False)),
        ("fish_small", [ellipse(760, 585, 85, 52), poly((830, 585), (900, 535), (900, 635))], face(740, 585, 0.5, cheeks=False)),
        ("rim", [rect(390, 75, 420, 95, 42)], ""),
    ]),
    ("level7", "a toy train: engine, cabin, wagon, wheels and a puff of smoke", [
        ("background", [rect(0, 0, 1200, 800, 40)], ""),
        ("rails", [rect(0, 650, 1200, 150, 30)], line("M 40 700 L 1160 700", 10)),
        ("smoke", [circle(255, 120, 58), circle(345, 90, 68), circle(445, 70, 55)], ""),
        ("chimney", [rect(295, 180, 110, 140, 18)], ""),
        ("boiler", [rect(220, 300, 380, 200, 50)], face(380, 400, 1.0)),
        ("cabin", [rect(570, 190, 250, 290, 26)], ""),
        ("cabin_window", [rect(620, 240, 150, 120, 20)], ""),
        ("roof", [rect(535, 120, 320, 100, 40)], ""),
        ("base", [rect(190, 470, 660, 105, 26)], ""),
        ("wagon", [rect(880, 300, 270, 240, 28)], ""),
        ("wheel1", [circle(300, 600, 66)], f'<circle cx="300" cy="600" r="16" fill="{LINE}"/>'),
        ("wheel2", [circle(470, 600, 66)], f'<circle cx="470" cy="600" r="16" fill="{LINE}"/>'),
        ("wheel3", [circle(700, 600, 66)], f'<circle cx="700" cy="600" r="16" fill="{LINE}"/>'),
        ("wheel4", [circle(950, 600, 58)], f'<circle cx="950" cy="600" r="14" fill="{LINE}"/>'),
        ("wheel5", [circle(1085, 600, 58)], f'<circle cx="1085" cy="600" r="14" fill="{LINE}"/>'),
    ]),
    ("level8", "a birthday cake with three tiers, a candle and a heart", [
        ("background", [rect(0, 0, 1200, 800, 40)], ""),
        ("table", [rect(0, 650, 1200, 150, 30)], ""),
        ("plate", [ellipse(600, 680, 430, 72)], ""),
        ("candle", [rect(553, 80, 94, 140, 20)], line("M 553 120 L 647 100 M 553 160 L 647 140", 7)),
        ("flame", [circle(600, 50, 47)], line("M 600 30 Q 615 50 600 70", 6)),
        ("tier_bottom", [rect(250, 470, 700, 210, 44)], ""),
        ("tier_middle", [rect(335, 320, 530, 175, 42)], ""),
        ("tier_top", [rect(425, 200, 350, 145, 40)], face(600, 272, 0.9)),
        ("heart", [path("M 600 640 C 500 580 520 500 600 540 C 680 500 700 580 600 640 Z", (525, 505, 675, 645))], ""),
    ]),
]


def union(boxes):
    return (min(b[0] for b in boxes), min(b[1] for b in boxes), max(b[2] for b in boxes), max(b[3] for b in boxes))


def svg(box, body):
    x0, y0, x1, y1 = box
    w, h = x1 - x0, y1 - y0
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="{x0} {y0} {w} {h}">'
            f"{body}</svg>\n")


# The colouring canvas's grid reaches this far round each region (CanvasBase.Margin).
MARGIN = 25
# Thumbnails are stored at this scale of a region's grid.
THUMB = 0.5
# The half-size picture sits in the card frame at this scale.
CARD_SCALE = 0.86


def card(name, level, about, regions):
    """The picture selection card: frame, half-size miniature of the regions, thumbnail images."""
    children = []
    for rname, pos, size in regions:
        sprite = f"paint/{name}/{rname}"
        thumb = [round((size[0] + 2 * MARGIN) * THUMB), round((size[1] + 2 * MARGIN) * THUMB)]
        children.append({
            "name": rname,
            "rect": {"pos": [pos[0] * THUMB, pos[1] * THUMB], "size": [size[0] * THUMB, size[1] * THUMB]},
            "components": [
                {"type": "UiImage", "Sprite": sprite, "ReceivesPointer": False},
                {"type": "ThumbnailDrawingMask"},
            ],
            "children": [
                {"name": "Canvas", "rect": {"stretch": True}, "children": [
                    {"name": "DrawArea", "rect": {"size": thumb},
                     "components": [{"type": "RawImage", "Color": "#FFFFFF00", "ReceivesPointer": False}]},
                ]},
                {"name": "Outline", "rect": {"stretch": True},
                 "components": [{"type": "UiImage", "Sprite": sprite + "_line", "ReceivesPointer": False}]},
            ],
        })
    return {"$comment": f"Picture selection card of {name}: {about}. Written by tools/paint_pictures.py.",
            "objects": [{
                "name": "Card" + str(level), "rect": {"size": [640, 500]},
                "components": [
                    {"type": "InfiniteScrollUnit", "m_scaleTarget": "@frame"},
                    {"type": "ThumbnailTextureLoader", "m_level": level},
                ],
                "children": [{
                    "name": "Frame", "id": "frame", "rect": {"stretch": True},
                    "components": [
                        {"type": "UiImage", "Sprite": "common/card_frame", "PreserveAspect": True},
                        {"type": "InfiniteScrollCardTap", "m_pressTarget": "@picture"},
                    ],
                    "children": [{
                        "name": name, "id": "picture", "rect": {"pos": [-6, 12], "size": [W * THUMB, H * THUMB], "scale": CARD_SCALE},
                        "children": children,
                    }],
                }],
            }]}


def write_json(path, doc):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump(doc, f, indent=2)
        f.write("\n")


def main():
    for level, (name, about, regions) in enumerate(PICTURES, start=1):
        art = os.path.join(ROOT, "art", "paint", name)
        os.makedirs(art, exist_ok=True)
        for f in os.listdir(art):
            if f.endswith(".svg"):
                os.remove(os.path.join(art, f))
        children = []
        placed = []
        for index, (rname, shapes, details) in enumerate(regions):
            x0, y0, x1, y1 = union([b for _, b in shapes])
            # Whole units, with room for the outline's outer half.
            box = (math.floor(x0) - PAD, math.floor(y0) - PAD, math.ceil(x1) + PAD, math.ceil(y1) + PAD)
            elems = "".join(s for s, _ in shapes)
            with open(os.path.join(art, rname + ".svg"), "w") as f:
                f.write(svg(box, f'<g fill="#FFFFFF">{elems}</g>'))
            with open(os.path.join(art, rname + "_line.svg"), "w") as f:
                f.write(svg(box, f'<g fill="none" stroke="{LINE}" stroke-width="{STROKE}" stroke-linejoin="round">{elems}</g>{details}'))
            bw, bh = box[2] - box[0], box[3] - box[1]
            cx, cy = (box[0] + box[2]) / 2, (box[1] + box[3]) / 2
            sprite = f"paint/{name}/{rname}"
            placed.append((rname, (cx - W / 2, H / 2 - cy), (bw, bh)))
            children.append({
                "name": rname,
                "rect": {"pos": [cx - W / 2, H / 2 - cy], "size": [bw, bh]},
                "components": [
                    # The first region lies on the white board: its paper need not be drawn (it still takes touches).
                    {"type": "UiImage", "Sprite": sprite, "AlphaHitThreshold": 0.1, **({"Color": "#FFFFFF00"} if index == 0 else {})},
                    {"type": "DrawingMask"},
                ],
                "children": [
                    {"name": "Canvas", "rect": {"stretch": True},
                     "components": [{"type": "CanvasBase"}, {"type": "Kelumi.Supermarket.DrawingCanvas"}]},
                    {"name": "Indicator", "rect": {"stretch": True},
                     "components": [{"type": "UiImage", "Sprite": sprite, "Color": "#FFF3A0", "ReceivesPointer": False}]},
                    {"name": "Outline", "rect": {"stretch": True},
                     "components": [{"type": "UiImage", "Sprite": sprite + "_line", "ReceivesPointer": False}]},
                ],
            })
        doc = {"$comment": f"Colouring picture: {about}. Written by tools/paint_pictures.py; change the shapes there.",
               "objects": [{"name": name, "rect": {"size": [W, H]}, "children": children}]}
        tdir = os.path.join(ROOT, "templates", "paint")
        write_json(os.path.join(tdir, name + ".json"), doc)
        write_json(os.path.join(tdir, "card", name + ".json"), card(name, level, about, placed))


if __name__ == "__main__":
    main()
