#!/usr/bin/env python3
"""Writes the clothes aisle's pictures: every piece (shirt, trousers, hat) in every colour, drawn in
Pimi's own picture frame (common/pimi, 300 x 420) so the same picture fits Pimi when worn; its
folded form for the cart; Pimi's head drawn again to go over a worn shirt's collar; the rack and the
shop's backdrop.

The shapes below are the source of the art; run this after changing them:
    python3 tools/cloth_pictures.py
"""
import os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "art")
LINE = "#3B2A4A"
COLOURS = {"red": "#FF5C5C", "blue": "#4D96FF", "green": "#6BCB77", "purple": "#9B72F2"}
DARK = {"red": "#D94444", "blue": "#3577D6", "green": "#4FA85B", "purple": "#7A55CF"}
KINDS = ("shirt", "trousers", "hat")


def outline(width=6):
    return f'stroke="{LINE}" stroke-width="{width}" stroke-linejoin="round" stroke-linecap="round"'


ST = outline()
HI = 'fill="#FFFFFF" opacity="0.35"'

# Where each piece sits on Pimi (x, y, width, height in Pimi's frame); the item picture is this box,
# so the scene places a worn piece with the same numbers.
BOX = {"shirt": (36, 244, 228, 134), "trousers": (68, 312, 164, 90), "hat": (58, 78, 230, 104)}


def shirt(c, d):
    body = ("M96 254 L62 268 L44 300 L70 318 L78 304 Q72 344 82 356 Q150 372 218 356 "
            "Q228 344 222 304 L230 318 L256 300 L238 268 L204 254 Q150 282 96 254 Z")
    return (f'<path d="{body}" fill="{c}" {ST}/>'
            f'<path d="M100 258 Q150 284 200 258" fill="none" stroke="#FFFFFF" stroke-width="7" stroke-linecap="round" opacity="0.8"/>'
            f'<path d="M86 322 Q150 336 214 322" fill="none" stroke="#FFFFFF" stroke-width="12" stroke-linecap="round" opacity="0.7"/>'
            f'<ellipse cx="100" cy="292" rx="14" ry="8" {HI} transform="rotate(-30 100 292)"/>')


def trousers(c, d):
    legs = ("M76 320 Q150 336 224 320 L224 346 Q220 372 208 392 L166 396 L158 370 L142 370 L134 396 "
            "L92 392 Q80 372 76 346 Z")
    return (f'<path d="{legs}" fill="{c}" {ST}/>'
            f'<path d="M78 332 Q150 348 222 332" fill="none" stroke="{d}" stroke-width="8" stroke-linecap="round"/>'
            f'<circle cx="150" cy="341" r="5" fill="#FFFFFF" stroke="{LINE}" stroke-width="3"/>'
            f'<ellipse cx="98" cy="356" rx="10" ry="6" {HI} transform="rotate(-30 98 356)"/>')


def hat(c, d):
    dome = "M66 160 Q66 90 150 86 Q226 90 232 156 Q150 142 66 160 Z"
    brim = "M206 152 Q256 140 282 160 Q262 176 212 170 Z"
    return (f'<path d="{brim}" fill="{d}" {ST}/>'
            f'<path d="{dome}" fill="{c}" {ST}/>'
            f'<path d="M72 150 Q150 132 228 146" fill="none" stroke="#FFFFFF" stroke-width="9" stroke-linecap="round" opacity="0.75"/>'
            f'<circle cx="150" cy="88" r="12" fill="{d}" {ST}/>'
            f'<ellipse cx="104" cy="112" rx="16" ry="8" {HI} transform="rotate(-30 104 112)"/>')


DRAW = {"shirt": shirt, "trousers": trousers, "hat": hat}


def folded(kind, c, d):
    """The piece folded for the cart, on a 200 x 200 picture."""
    shadow = f'<ellipse cx="100" cy="178" rx="76" ry="10" fill="{LINE}" opacity="0.2"/>'
    if kind == "shirt":
        return (shadow + f'<rect x="28" y="56" width="144" height="116" rx="28" fill="{c}" {ST}/>'
                f'<path d="M70 58 Q100 86 130 58" fill="{d}" {ST}/>'
                f'<path d="M28 120 L172 120" stroke="{d}" stroke-width="6" stroke-linecap="round"/>'
                f'<path d="M44 146 L156 146" stroke="#FFFFFF" stroke-width="10" stroke-linecap="round" opacity="0.7"/>'
                f'<ellipse cx="54" cy="80" rx="14" ry="7" {HI} transform="rotate(-30 54 80)"/>')
    if kind == "trousers":
        return (shadow + f'<rect x="36" y="50" width="128" height="124" rx="28" fill="{c}" {ST}/>'
                f'<rect x="36" y="50" width="128" height="30" rx="14" fill="{d}" {ST}/>'
                f'<circle cx="100" cy="65" r="6" fill="#FFFFFF" stroke="{LINE}" stroke-width="3"/>'
                f'<path d="M100 86 L100 166" stroke="{d}" stroke-width="6" stroke-linecap="round"/>'
                f'<ellipse cx="62" cy="104" rx="12" ry="7" {HI} transform="rotate(-30 62 104)"/>')
    # A cap does not fold: it lies flat, brim forward.
    return shadow + '<g transform="translate(-46 26) scale(0.85)">' + hat(c, d) + '</g>'


PIMI_HEAD = (
    '<ellipse cx="150.0" cy="190.0" rx="94.0" ry="84.0" fill="#FFFFFF" stroke="#3B2A4A" stroke-width="6" stroke-linejoin="round" stroke-linecap="round" />'
    '<ellipse cx="170.0" cy="178.0" rx="9.0" ry="12.0" fill="#3B2A4A"  />'
    '<ellipse cx="214.0" cy="178.0" rx="9.0" ry="12.0" fill="#3B2A4A"  />'
    '<circle cx="173.0" cy="173.0" r="3.5" fill="#FFFFFF"  />'
    '<circle cx="217.0" cy="173.0" r="3.5" fill="#FFFFFF"  />'
    '<ellipse cx="195.0" cy="200.0" rx="9.0" ry="6.0" fill="#FF8FC7" stroke="#3B2A4A" stroke-width="4" stroke-linejoin="round" stroke-linecap="round" />'
    '<path d="M184 214 Q196 226 208 214" fill="none" stroke="#3B2A4A" stroke-width="5" stroke-linejoin="round" stroke-linecap="round" />'
    '<ellipse cx="150.0" cy="212.0" rx="13.0" ry="8.0" fill="#FF9EB1"  opacity="0.6"/>'
    '<ellipse cx="230.0" cy="206.0" rx="10.0" ry="7.0" fill="#FF9EB1"  opacity="0.6"/>'
    '<ellipse cx="110.0" cy="138.0" rx="24.0" ry="12.0" fill="#FFFFFF"  opacity="0.35" transform="rotate(-30 110.0 138.0)"/>')


def rack():
    """The clothes rack on the right: a shelf for hats on top, a rail of hangers for shirts, a lower
    rail for trousers. 900 x 820; the scene's piece places line up with it."""
    wood, woodd = "#B7794B", "#96603A"
    s = [f'<ellipse cx="450" cy="808" rx="420" ry="12" fill="{LINE}" opacity="0.2"/>',
         f'<rect x="24" y="20" width="36" height="790" rx="16" fill="{wood}" {ST}/>',
         f'<rect x="840" y="20" width="36" height="790" rx="16" fill="{wood}" {ST}/>',
         f'<rect x="10" y="200" width="880" height="34" rx="16" fill="{wood}" {ST}/>',
         f'<rect x="40" y="300" width="820" height="18" rx="9" fill="#D9D9E6" {ST}/>',
         f'<rect x="40" y="560" width="820" height="18" rx="9" fill="#D9D9E6" {ST}/>',
         f'<rect x="10" y="770" width="880" height="34" rx="16" fill="{wood}" {ST}/>',
         f'<rect x="30" y="206" width="840" height="8" rx="4" fill="{woodd}" opacity="0.5"/>']
    for x in (135, 345, 555, 765):
        for top in (300, 560):
            s.append(f'<path d="M{x} {top + 9} Q{x} {top - 16} {x + 14} {top - 6}" fill="none" stroke="{LINE}" stroke-width="6" stroke-linecap="round"/>')
            s.append(f'<path d="M{x - 70} {top + 60} L{x} {top + 16} L{x + 70} {top + 60}" fill="none" stroke="#FFFFFF" stroke-width="12" stroke-linejoin="round" stroke-linecap="round"/>')
            s.append(f'<path d="M{x - 70} {top + 60} L{x} {top + 16} L{x + 70} {top + 60}" fill="none" stroke="{LINE}" stroke-width="4" stroke-linejoin="round" stroke-linecap="round" opacity="0.6"/>')
    return "".join(s)


def backdrop():
    """The shop wall (teal stripes), a garland of little shirts, a round rug for Pimi, the floor. 2600 x 1460."""
    s = ['<rect x="0" y="0" width="2600" height="1460" fill="#E3F8F8"/>']
    for x in range(0, 2600, 120):
        s.append(f'<rect x="{x}" y="0" width="60" height="1040" fill="#C5ECEE" opacity="0.7"/>')
    for i, x in enumerate(range(-20, 2640, 110)):
        c = list(COLOURS.values())[i % 4]
        s.append(f'<path d="M{x} 200 L{x + 18} 190 Q{x + 45} 204 {x + 72} 190 L{x + 90} 200 L{x + 82} 220 '
                 f'L{x + 72} 216 L{x + 72} 262 L{x + 18} 262 L{x + 18} 216 L{x + 8} 220 Z" fill="{c}" {outline(4)}/>')
    s.append(f'<path d="M-40 190 Q1300 240 2640 190" fill="none" stroke="{LINE}" stroke-width="5"/>')
    s.append('<rect x="0" y="1040" width="2600" height="420" fill="#F2C7A0"/>')
    for x in range(0, 2600, 160):
        s.append(f'<rect x="{x}" y="1040" width="80" height="420" fill="#E7B48A" opacity="0.6"/>')
    s.append(f'<rect x="0" y="1030" width="2600" height="20" fill="#FFFFFF" {ST}/>')
    # The mirror behind Pimi and the rug Pimi stands on (Pimi stands at x 900, feet at y 1060).
    s.append(f'<ellipse cx="900" cy="640" rx="300" ry="400" fill="#FFD27A" {ST}/>')
    s.append(f'<ellipse cx="900" cy="640" rx="262" ry="362" fill="#DDF6FF" {ST}/>')
    s.append(f'<ellipse cx="820" cy="470" rx="60" ry="120" {HI} transform="rotate(-25 820 470)"/>')
    s.append(f'<ellipse cx="900" cy="1090" rx="330" ry="64" fill="#FF8FC7" {ST}/>')
    s.append('<ellipse cx="900" cy="1090" rx="260" ry="44" fill="#FFFFFF" opacity="0.35"/>')
    return "".join(s)


def write(rel, w, h, body, viewbox=None):
    path = os.path.join(ROOT, rel + ".svg")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    vb = viewbox or f"0 0 {w} {h}"
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="{vb}">\n{body}\n</svg>\n')


def main():
    for kind in KINDS:
        x, y, w, h = BOX[kind]
        for name, c in COLOURS.items():
            d = DARK[name]
            write(f"items/cloth/{kind}_{name}", w, h, DRAW[kind](c, d), f"{x} {y} {w} {h}")
            write(f"cartitems/folded_{kind}_{name}", 200, 200, folded(kind, c, d))
    write("cloth/pimi_head", 300, 420, PIMI_HEAD)
    write("cloth/rack", 900, 820, rack())
    write("cloth/shop_bg", 2600, 1460, backdrop())


if __name__ == "__main__":
    main()
