/*
 * Quillmere comic art: draws the story's illustrations as inline SVG, so every panel shares one
 * cast and one palette and nothing is loaded from anywhere.
 *
 * A page describes a panel and this script draws it once, when it loads:
 *   <div class="art" data-bg="lab" data-cast="hero@90:happy mira@210:surprised:flip"
 *        data-props="note@300,150" data-fx="sparkle" role="img" aria-label="..."></div>
 * Cast tokens are name@x followed by any of: a mood, a pose, "flip", "s0.8" (scale), "y240"
 * (feet). Prop tokens are name@x,y with an optional scale (":s1.5") and ":front" to draw them
 * over the cast. Unknown names draw nothing.
 * The words keep the picture clear: captions and speech bubbles never lie over a character, a prop
 * or a landmark their panel talks about (marked data-figure, data-prop and data-landmark in the
 * drawing), nor over a sound word or each other; they move, narrow or shrink a little as needed, and
 * a bubble's tail turns to the face it was pointing at. Sound words are kept inside their panel. The
 * faces found are kept on the panel as data-faces (x, y, width, height in pixels).
 * Runs on the page's main thread; load it before js/quillmere.js.
 */
(function () {
  "use strict";

  // INK has to be assigned before OUT and THIN further down, because both are built once from it
  // while the script loads.
  var INK = "#2b1d2e";
  var C = {
    cream: "#fff4df", sun: "#ffc94a", tangerine: "#f4893b", teal: "#1f8f8c", berry: "#c9436f",
    plum: "#5b3a6e", sky: "#8fd3f4", grass: "#7cc46a", stone: "#b3a99c", stoneDark: "#7a7067",
    brick: "#b8553f", wood: "#a86b3c", woodDark: "#7b4a26", brass: "#d9a441", white: "#ffffff",
    water: "#3fa7c9", waterDark: "#2a7f9e"
  };

  // Positions in the backgrounds and in data-cast and data-props are written for a drawing 400
  // wide and 260 high. drawPanel changes the width to suit the panel and keeps the height, so x
  // values need converting and y values do not.
  var W = 400;
  var H = 260;

  // Turns an object into attribute text with a leading space before each name. Values go between
  // double quotes as given, with no escaping, so callers pass numbers, colours and path data
  // rather than free text.
  function attrs(a) {
    var s = "";
    for (var k in a) if (Object.prototype.hasOwnProperty.call(a, k)) s += " " + k + "=\"" + a[k] + "\"";
    return s;
  }
  // The shape helpers paste extra straight after the last attribute's closing quote, so it must be
  // raw attribute text that begins with a space. OUT and THIN do, which is why they can be joined,
  // as in THIN + " rx=\"5\"".
  function rect(x, y, w, h, fill, extra) {
    return "<rect" + attrs({ x: x, y: y, width: w, height: h, fill: fill }) + (extra || "") + "/>";
  }
  function circ(cx, cy, r, fill, extra) {
    return "<circle" + attrs({ cx: cx, cy: cy, r: r, fill: fill }) + (extra || "") + "/>";
  }
  function ell(cx, cy, rx, ry, fill, extra) {
    return "<ellipse" + attrs({ cx: cx, cy: cy, rx: rx, ry: ry, fill: fill }) + (extra || "") + "/>";
  }
  function path(d, fill, extra) {
    return "<path" + attrs({ d: d, fill: fill }) + (extra || "") + "/>";
  }
  // Without a width, or with 0, the stroke is 3 units wide. The text starts with a space so that
  // it can be passed as a shape helper's extra.
  function inked(w) {
    return " stroke=\"" + INK + "\" stroke-width=\"" + (w || 3) + "\" stroke-linejoin=\"round\" stroke-linecap=\"round\"";
  }
  var OUT = inked(3);
  var THIN = inked(2);

  // ---- backgrounds ---------------------------------------------------------------------------

  function skyGrad(id, top, bottom) {
    // An SVG id is looked up across the whole page, so two panels with the same background refer
    // to the same id. That works because an id belongs to one background with fixed colours; a new
    // gradient needs an id of its own.
    return "<defs><linearGradient id=\"" + id + "\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"" +
      top + "\"/><stop offset=\"1\" stop-color=\"" + bottom + "\"/></linearGradient></defs>";
  }
  // The puffs are drawn around 0,0 and then moved, so the scale shrinks the cloud about its own
  // middle and x,y stays the place where it sits.
  function cloud(x, y, s) {
    return "<g transform=\"translate(" + x + "," + y + ") scale(" + s + ")\" opacity=\"0.95\">" +
      ell(0, 0, 30, 14, C.white) + ell(-20, 4, 18, 10, C.white) + ell(22, 4, 20, 11, C.white) + ell(4, -10, 18, 12, C.white) + "</g>";
  }
  function gearShape(cx, cy, r, teeth, fill, uid) {
    var d = "";
    for (var i = 0; i < teeth * 2; i++) {
      // The outline takes two half-steps per tooth, with even ones at radius r and odd ones at 0.8
      // r. Both ends of a half-step share one radius, which gives flat tooth tops and gaps. With 8
      // teeth that is 16 half-steps of 22.5 degrees and 32 points.
      var a = (Math.PI * i) / teeth;
      var rr = i % 2 === 0 ? r : r * 0.8;
      var a2 = a + Math.PI / teeth;
      d += (i === 0 ? "M" : "L") + (cx + rr * Math.cos(a)).toFixed(1) + " " + (cy + rr * Math.sin(a)).toFixed(1) +
        "L" + (cx + rr * Math.cos(a2)).toFixed(1) + " " + (cy + rr * Math.sin(a2)).toFixed(1);
    }
    return path(d + "Z", fill, THIN) + circ(cx, cy, r * 0.32, C.cream, THIN) + (uid ? "" : "");
  }
  function torch(x, y) {
    return circ(x, y - 16, 26, C.sun, " opacity=\"0.25\"") + rect(x - 3, y - 6, 6, 26, C.woodDark, THIN) +
      path("M" + (x - 9) + " " + (y - 6) + "Q" + x + " " + (y - 34) + " " + (x + 9) + " " + (y - 6) + "Z", C.tangerine, THIN) +
      path("M" + (x - 4) + " " + (y - 7) + "Q" + x + " " + (y - 22) + " " + (x + 4) + " " + (y - 7) + "Z", C.sun);
  }
  function bricks(x0, y0, w, h, bw, bh, fill, line) {
    var s = rect(x0, y0, w, h, fill);
    for (var y = y0; y < y0 + h; y += bh) {
      s += "<line" + attrs({ x1: x0, y1: y, x2: x0 + w, y2: y, stroke: line, "stroke-width": 2 }) + "/>";
      // Odd rows start half a brick further right to stagger the joints. The row number comes from
      // dividing by bh, so it stays exact while y grows in whole bricks: with bh 23 the second row
      // gives 23 / 23 = 1, and the shift is bw / 2.
      var off = ((y - y0) / bh) % 2 === 0 ? 0 : bw / 2;
      for (var x = x0 + off; x < x0 + w; x += bw) {
        // The last row may be cut short by the wall's height. The castle wall is 112 high from y
        // 90 with rows of 20, so its sixth row starts at 190 and its joints stop at 202 instead of
        // 210.
        s += "<line" + attrs({ x1: x, y1: y, x2: x, y2: Math.min(y + bh, y0 + h), stroke: line, "stroke-width": 2 }) + "/>";
      }
    }
    return s;
  }
  function stepFret(x, y, w, color) {
    var s = "";
    // The sideways moves in the path add up to 24, the same as the loop's step, so one motif ends
    // at the x where the next begins. The last can run past x + w: from 166 with width 70, the
    // third motif ends at 238 rather than 236.
    for (var i = x; i < x + w; i += 24) {
      s += path("M" + i + " " + (y + 12) + "h6v-8h10v8h-4v-4h-2v8h14", "none", " stroke=\"" + color + "\" stroke-width=\"3\"");
    }
    return s;
  }

  // Panel width in drawing units while a panel is drawn; the height is always H.
  var PW = W;
  // Moves a feature drawn around x0 to the same share of the panel's width, without stretching it.
  function at(x0, svg) {
    // x0 is the feature's anchor, usually its middle, and the feature keeps its own size. In a
    // panel 600 units wide, an anchor at 300 moves by 300 * (1.5 - 1) = 150 to 450, still three
    // quarters of the way across. At the standard width nothing is wrapped.
    var dx = x0 * (PW / W - 1);
    return dx ? "<g transform=\"translate(" + dx.toFixed(1) + ",0)\">" + svg + "</g>" : svg;
  }
  // Stretches a band drawn for the standard width across the whole panel.
  function band(svg) {
    // This scales x alone, so line widths stretch sideways too. It suits long strokes that must
    // reach both edges; a feature that has to keep its shape goes through at instead.
    var k = PW / W;
    return k !== 1 ? "<g transform=\"scale(" + k.toFixed(4) + ",1)\">" + svg + "</g>" : svg;
  }
  function full(fill, extra) {
    return rect(0, 0, PW, H, fill, extra);
  }

  // Keyed by the data-bg name. The functions read PW when they are called, so drawPanel must set
  // it first. Later pieces of the text cover earlier ones, so their order is the depth of the
  // scene.
  var BACKGROUNDS = {
    lab: function () {
      var s = full("#f6d7a7") + rect(0, 190, PW, 70, C.wood);
      // The floor lines lean 30 units to the left, so the loop runs a little beyond the panel. At
      // width 400 the last one starts at 400 and ends at 370, which fills the lower right corner.
      for (var x = 0; x < PW + 40; x += 50) s += "<line" + attrs({ x1: x, y1: 190, x2: x - 30, y2: 260, stroke: C.woodDark, "stroke-width": 2 }) + "/>";
      s += at(75, rect(30, 30, 90, 80, C.sky, OUT) + cloud(65, 60, 0.6) + path("M75 30v80M30 70h90", "none", OUT));
      var shelf = rect(250, 40, 130, 8, C.woodDark, THIN) + rect(250, 100, 130, 8, C.woodDark, THIN);
      var books = [C.berry, C.teal, C.sun, C.plum, C.tangerine, C.teal, C.berry];
      // Top and height change together so that the books stand on the upper shelf at y 40. The
      // second book, for instance, has its top at 16 and a height of 24.
      for (var i = 0; i < books.length; i++) shelf += rect(256 + i * 17, 12 + (i % 3) * 4, 13, 28 - (i % 3) * 4, books[i], THIN);
      shelf += gearShape(280, 80, 14, 8, C.brass) + gearShape(305, 72, 10, 6, C.tangerine) + circ(350, 80, 12, C.cream, THIN) +
        path("M350 80l0 -8M350 80l6 3", "none", THIN);
      s += at(315, shelf);
      s += at(200, path("M200 0v22", "none", THIN) + path("M186 22h28l-6 12h-16z", C.teal, THIN) + circ(200, 38, 5, C.sun));
      // This strip is drawn last so that it hides the joint between wall and floor at y 190, along
      // with the upper ends of the floor lines.
      return s + rect(0, 186, PW, 6, C.woodDark);
    },
    vortex: function () {
      var s = "<defs><radialGradient id=\"vx\" cx=\"0.5\" cy=\"0.45\" r=\"0.7\"><stop offset=\"0\" stop-color=\"#fff1b8\"/>" +
        "<stop offset=\"0.35\" stop-color=\"#f4893b\"/><stop offset=\"0.7\" stop-color=\"#8b3f7a\"/><stop offset=\"1\" stop-color=\"#2e1f4a\"/></radialGradient></defs>";
      s += full("url(#vx)");
      var swirl = "";
      // The seven arcs grow from radius 30 to 198 while their opacity falls from 0.55 to 0.19.
      // They are laid out around 200,117, which is the gradient's centre at the standard width,
      // since 0.45 * 260 = 117.
      for (var i = 0; i < 7; i++) {
        var r = 30 + i * 28;
        swirl += path("M" + (200 + r) + " 117 A" + r + " " + r * 0.7 + " 0 0 1 " + (200 - r * 0.6) + " " + (117 - r * 0.55), "none",
          " stroke=\"#fff4df\" stroke-opacity=\"" + (0.55 - i * 0.06).toFixed(2) + "\" stroke-width=\"4\" stroke-linecap=\"round\"");
      }
      s += band(swirl);
      var stars = [[40, 30], [90, 200], [350, 40], [320, 210], [60, 120], [370, 140], [150, 30], [260, 230]];
      for (var j = 0; j < stars.length; j++) s += at(stars[j][0], star(stars[j][0], stars[j][1], 6, C.cream));
      return s;
    },
    tower: function () {
      var s = skyGrad("tw", "#6cc3ee", "#fbe3b0") + full("url(#tw)") + at(70, cloud(70, 60, 1)) + at(320, cloud(320, 110, 0.8)) + at(200, cloud(200, 30, 0.6));
      var plats = [[40, 220, 110], [220, 170, 100], [90, 120, 90], [250, 70, 100], [130, 25, 80]];
      for (var i = 0; i < plats.length; i++) {
        var p = plats[i];
        // A platform is anchored at its own middle, so it spreads with the panel and keeps its
        // length. The first, at 40 and 110 long, is anchored at 40 + 55 = 95.
        s += at(p[0] + p[2] / 2, rect(p[0], p[1], p[2], 14, i % 2 ? C.tangerine : C.teal, OUT + " rx=\"7\""));
      }
      s += at(350, circ(350, 200, 22, C.cream, OUT) + path("M350 200v-14M350 200l10 6", "none", OUT));
      return s;
    },
    castle: function () {
      var s = skyGrad("cs", "#7ccdf2", "#d9f0ff") + full("url(#cs)") + at(300, cloud(300, 40, 0.9)) + at(80, cloud(80, 30, 0.6));
      s += rect(0, 200, PW, 60, C.grass) + band(path("M0 205 Q200 190 400 205", "none", " stroke=\"#5fa74f\" stroke-width=\"4\""));
      // The wall's inset grows with the panel while the towers keep their width. At width 400 the
      // wall runs from 60 to 340, at 600 from 90 to 510. The towers are drawn afterwards and cover
      // both of its ends.
      var left = 60 * PW / W;
      var wallW = PW - 2 * left;
      s += bricks(left, 90, wallW, 112, 40, 20, C.stone, C.stoneDark) + rect(left, 90, wallW, 112, "none", OUT);
      for (var x = left; x < left + wallW - 10; x += 40) s += rect(x, 76, 22, 16, C.stone, OUT);
      // placeBubbles looks for the data-landmark word in the panel's lower-cased text, so it must
      // be written in lower case. The mark is on the outer group, so the box measured there
      // includes the shift made by at. Both towers share the word and are kept clear together.
      s += "<g data-landmark=\"tower\">" + at(50, rect(20, 60, 60, 142, C.stone, OUT) + path("M14 62L50 18L86 62Z", C.berry, OUT) + path("M50 18v-14l22 7l-22 7", C.sun, THIN) + rect(40, 100, 18, 28, INK, " rx=\"9\"")) + "</g>";
      s += "<g data-landmark=\"tower\">" + at(350, rect(320, 60, 60, 142, C.stone, OUT) + path("M314 62L350 18L386 62Z", C.berry, OUT) + path("M350 18v-14l22 7l-22 7", C.teal, THIN) + rect(342, 100, 18, 28, INK, " rx=\"9\"")) + "</g>";
      s += at(200, path("M170 202v-50a30 30 0 0 1 60 0v50z", C.woodDark, OUT) + path("M180 202v-48M190 202v-56M200 202v-58M210 202v-56M220 202v-48", "none", THIN));
      return s;
    },
    hall: function () {
      var s = bricks(0, 0, PW, 200, 50, 25, "#c2b6a6", "#958878") + rect(0, 200, PW, 60, "#8a6a4a");
      s += at(85, path("M60 20h50v90l-25 -16l-25 16z", C.berry, OUT) + circ(85, 52, 10, C.sun, THIN));
      s += at(315, path("M290 20h50v90l-25 -16l-25 16z", C.teal, OUT) + path("M315 45l10 15h-20z", C.sun, THIN));
      s += at(200, torch(180, 70) + torch(220, 70));
      // The table top stretches with the panel, but its legs stay 20 units in from its ends. At
      // width 400 the top runs from 40 to 360, with legs at 60 to 70 and 330 to 340.
      var tx = 40 * PW / W;
      s += rect(tx, 180, PW - 2 * tx, 16, C.woodDark, OUT) + rect(tx + 20, 196, 10, 40, C.woodDark, THIN) + rect(PW - tx - 30, 196, 10, 40, C.woodDark, THIN);
      s += at(120, ell(120, 176, 16, 6, C.sun, THIN)) + at(256, rect(250, 160, 12, 20, C.cream, THIN) + circ(256, 156, 4, C.tangerine));
      return s;
    },
    dungeon: function () {
      var s = bricks(0, 0, PW, 210, 46, 23, "#4d4457", "#342c3d") + rect(0, 210, PW, 50, "#2f2738");
      s += at(200, path("M150 210v-90a50 50 0 0 1 100 0v90z", "#1d1724", OUT) + path("M160 210v-88a40 40 0 0 1 80 0v88", "none", " stroke=\"#6b5a7a\" stroke-width=\"3\""));
      s += at(70, torch(70, 90)) + at(330, torch(330, 90));
      return s;
    },
    london: function () {
      var s = skyGrad("ld", "#f7a35c", "#ffe2a8") + full("url(#ld)") + at(320, circ(320, 60, 26, "#fff0c2"));
      s += at(55, rect(0, 60, 110, 160, C.brick, OUT) + rect(30, 30, 16, 30, "#7a3a2c", THIN) + ell(42, 18, 16, 9, "#d8cfc6", " opacity=\"0.85\"") + ell(60, 6, 20, 9, "#d8cfc6", " opacity=\"0.7\""));
      s += at(180, rect(120, 90, 120, 130, "#9e4a38", OUT) + rect(150, 62, 14, 28, "#7a3a2c", THIN) + rect(140, 120, 30, 30, C.sun, THIN) + rect(190, 120, 30, 30, C.sun, THIN));
      s += at(325, rect(250, 50, 150, 170, C.brick, OUT) + rect(360, 22, 16, 28, "#7a3a2c", THIN) + ell(372, 10, 16, 8, "#d8cfc6", " opacity=\"0.8\""));
      // The windows in a house share that house's anchor, 55 or 325, so they shift by the same
      // amount as its wall. Anchoring them at their own x would slide them across the bricks in a
      // wide panel.
      for (var i = 0; i < 3; i++) s += at(55, rect(18 + i * 32, 90, 20, 26, C.sun, THIN)) + at(325, rect(270 + i * 40, 80, 22, 30, i === 1 ? "#3a2a2a" : C.sun, THIN));
      s += rect(0, 218, PW, 42, "#8f8a84");
      for (var x = 0; x < PW; x += 26) s += ell(x + 13, 240, 11, 5, "#a9a39c", THIN);
      s += at(238, rect(236, 120, 4, 100, INK) + path("M228 120h20l-4 -18h-12z", C.sun, THIN));
      return s;
    },
    workshop: function () {
      var s = full("#e8c89a") + rect(0, 196, PW, 64, C.woodDark);
      for (var x = 0; x < PW; x += 40) s += "<line" + attrs({ x1: x, y1: 0, x2: x, y2: 196, stroke: "#d4b080", "stroke-width": 3 }) + "/>";
      s += at(90, gearShape(70, 70, 44, 12, C.brass) + gearShape(135, 48, 26, 9, C.tangerine)) + at(330, gearShape(330, 80, 36, 10, C.teal));
      s += at(295, rect(200, 150, 190, 14, C.wood, OUT) + rect(210, 164, 10, 32, C.woodDark, THIN) + rect(370, 164, 10, 32, C.woodDark, THIN) +
        path("M240 150l10 -24l10 24", C.stoneDark, THIN) + rect(290, 136, 30, 14, C.berry, THIN) + circ(350, 142, 8, C.brass, THIN));
      return s;
    },
    stoneroom: function () {
      var s = full("#c9a77c") + rect(0, 205, PW, 55, "#9c7b55");
      s += rect(0, 20, PW, 26, "#b08c60") + stepFret(0, 27, PW, "#6e5034");
      s += at(75, path("M40 205v-110h70v110", "#5e4530", OUT) + circ(75, 120, 14, C.sun, THIN) + circ(70, 117, 3, INK) + circ(80, 117, 3, INK) + path("M68 126q7 5 14 0", "none", THIN));
      s += at(325, path("M290 205v-110h70v110", "#5e4530", OUT) + circ(325, 120, 14, C.teal, THIN) + circ(320, 117, 3, INK) + circ(330, 117, 3, INK) + path("M318 127h14", "none", THIN));
      s += at(200, rect(160, 80, 80, 80, "#b99467", OUT) + circ(200, 120, 30, "#d9b98a", THIN) + circ(200, 120, 16, "#b99467", THIN) + stepFret(166, 150, 70, "#6e5034") +
        torch(140, 70) + torch(260, 70));
      return s;
    },
    city: function () {
      var s = skyGrad("ct", "#7fd0f0", "#fff0c8") + full("url(#ct)");
      s += at(75, path("M0 120L40 80L70 100L110 60L150 120Z", "#9aa8c4", "") + path("M96 74l14 -14l14 14z", C.white));
      s += at(330, path("M260 120L300 70L330 95L370 55L400 90V120Z", "#9aa8c4", "") + path("M355 70l15 -15l12 13z", C.white));
      // The wave lines are built from PW instead of going through band, which would stretch their
      // dashes along with them.
      s += rect(0, 120, PW, 140, C.water) + rect(0, 120, PW, 1, C.water) +
        path("M0 150h" + PW + "M0 190h" + PW + "M0 230h" + PW, "none", " stroke=\"#5fc0dd\" stroke-width=\"2\" stroke-dasharray=\"18 12\"");
      s += band(path("M0 170L400 150", "none", " stroke=\"#d9c7a0\" stroke-width=\"10\""));
      s += "<g data-landmark=\"temple\">" + at(200, path("M140 150h120l-12 -20h-96z", "#e4d2ad", OUT) + path("M152 130h96l-12 -20h-72z", "#ecdcb8", OUT) + path("M164 110h72l-12 -20h-48z", "#f3e6c6", OUT) +
        rect(174, 72, 20, 18, C.berry, THIN) + rect(206, 72, 20, 18, C.teal, THIN) + path("M172 72l12 -10l12 10z", C.berry, THIN) + path("M204 72l12 -10l12 10z", C.teal, THIN)) + "</g>";
      s += at(55, path("M20 146h70v-16h-70z", "#f3e6c6", THIN) + rect(40, 118, 30, 12, C.tangerine, THIN));
      s += at(340, path("M300 146h80v-18h-80z", "#f3e6c6", THIN) + rect(320, 116, 40, 12, C.berry, THIN));
      s += at(80, canoeShape(80, 205, 0.7)) + at(310, canoeShape(310, 225, 0.6));
      return s;
    },
    river: function () {
      var s = skyGrad("rv", "#8fd8f4", "#e9f8e6") + full("url(#rv)");
      s += rect(0, 95, PW, 165, C.water) + rect(0, 94, PW, 3, "#2a7f9e");
      var left = "";
      var right = "";
      for (var i = 0; i < 6; i++) {
        left += circ(14 + i * 24, 64, 10, i % 2 ? "#4f9a3a" : "#86c85e", THIN);
        right += circ(272 + i * 24, 58, 10, i % 2 ? C.tangerine : "#4f9a3a", THIN);
      }
      s += path("M0 70h" + (140 * PW / W).toFixed(0) + "v30h-" + (140 * PW / W).toFixed(0) + "z", "#6fae4e", OUT);
      // The right bank takes 35% of the width plus 4 units, which pushes its outer outline beyond
      // the panel's edge. At width 600 it starts at 390 and is 214 wide, ending at 604.
      s += path("M" + (PW - 140 * PW / W).toFixed(0) + " 64h" + (140 * PW / W + 4).toFixed(0) + "v36h-" + (140 * PW / W + 4).toFixed(0) + "z", "#6fae4e", OUT);
      s += at(70, left) + at(330, right);
      for (var j = 0; j < 8; j++) s += at(32 + j * 50, path("M" + (20 + j * 50) + " " + (150 + (j % 3) * 30) + "q12 -8 24 0", "none", " stroke=\"#bfe9f5\" stroke-width=\"3\""));
      s += at(360, path("M350 260v-60M360 260v-70M370 260v-55", "none", " stroke=\"#4f9a3a\" stroke-width=\"4\""));
      return s;
    },
    home: function () {
      // Reuses the whole lab scene under an orange wash, so a change to the lab shows here as
      // well. The two stars are added after the wash and keep their full colour.
      return BACKGROUNDS.lab() + full("#ff9a52", " opacity=\"0.18\"") + at(60, star(60, 170, 8, C.sun)) + at(340, star(340, 170, 8, C.berry));
    },
    // drawPanel also falls back to this one when data-bg is missing or names no background, so
    // this key has to stay.
    plain: function () {
      return full(C.cream);
    }
  };

  // Ten points alternate between r and 0.45 r, 36 degrees apart. The angle starts at minus 90
  // degrees because y grows downwards in SVG, and this puts the first point straight up.
  function star(x, y, r, fill) {
    var d = "";
    for (var i = 0; i < 10; i++) {
      var a = -Math.PI / 2 + (Math.PI * i) / 5;
      var rr = i % 2 === 0 ? r : r * 0.45;
      d += (i === 0 ? "M" : "L") + (x + rr * Math.cos(a)).toFixed(1) + " " + (y + rr * Math.sin(a)).toFixed(1);
    }
    return path(d + "Z", fill, " stroke=\"" + INK + "\" stroke-width=\"1.5\" stroke-linejoin=\"round\"");
  }
  // Shared by the city background and the canoe prop, so it is drawn around 0,0 and the caller
  // gives the position and scale.
  function canoeShape(x, y, s) {
    return "<g transform=\"translate(" + x + "," + y + ") scale(" + s + ")\">" +
      path("M-60 -10Q0 20 60 -10L52 -2Q0 22 -52 -2Z", C.woodDark, OUT) + path("M-56 -8Q0 8 56 -8", "none", " stroke=\"" + C.tangerine + "\" stroke-width=\"4\"") + "</g>";
  }

  // ---- cast ----------------------------------------------------------------------------------

  var MOODS = { happy: 1, surprised: 1, worried: 1, thinking: 1, determined: 1, sad: 1 };
  // parseCast uses these two tables to tell a pose from a mood, so a word must be listed here
  // before a token can use it. "stand" has no branch in arm, and "happy" has none in face: both
  // get the drawing left over after the other cases.
  var POSES = { wave: 1, point: 1, cheer: 1, stand: 1 };

  // Coordinates assume the head that person draws, a circle centred at 0,-124 with the feet at 0.
  // A mood picks brows, eyes and mouth separately, so a new one without branches here would look
  // happy.
  function face(mood, skin) {
    var s = "";
    var browY = mood === "surprised" ? -138 : -134;
    if (mood === "worried" || mood === "sad") {
      s += path("M-16 -133l9 -3M16 -133l-9 -3", "none", THIN);
    } else if (mood === "determined") {
      s += path("M-16 -137l9 3M16 -137l-9 3", "none", THIN);
    } else if (mood === "thinking") {
      s += path("M-16 " + browY + "l9 -2M7 " + (browY - 3) + "l9 0", "none", THIN);
    } else {
      s += path("M-16 " + browY + "q5 -4 9 0M7 " + browY + "q5 -4 9 0", "none", THIN);
    }
    var eyeR = mood === "surprised" ? 4.5 : 3.5;
    s += ell(-11, -125, eyeR, eyeR + 1, INK) + ell(11, -125, eyeR, eyeR + 1, INK) + circ(-10, -126.5, 1.2, C.white) + circ(12, -126.5, 1.2, C.white);
    s += circ(-18, -114, 4, C.berry, " opacity=\"0.35\"") + circ(18, -114, 4, C.berry, " opacity=\"0.35\"");
    if (mood === "surprised") s += ell(0, -110, 5, 6, "#7a2b3a", THIN);
    else if (mood === "worried" || mood === "sad") s += path("M-7 -108q7 -6 14 0", "none", THIN);
    else if (mood === "thinking") s += path("M-6 -110h10", "none", THIN);
    else if (mood === "determined") s += path("M-8 -112q8 6 16 0z", C.white, THIN);
    else s += path("M-9 -113q9 10 18 0", "#7a2b3a", THIN);
    return s + (skin ? "" : "");
  }

  function arm(x, pose, side, sleeve, skin) {
    // side -1 is the character's right (viewer's left)
    var sx = x;
    // "cheer" lifts both hands, "wave" and "point" move the side 1 arm alone, and everything else
    // hangs down. In a flipped figure the whole drawing is mirrored, so the moving arm appears on
    // the other side.
    var hand;
    if (pose === "cheer" || (pose === "wave" && side === 1)) hand = [sx + side * 14, -150];
    else if (pose === "point" && side === 1) hand = [sx + 38, -92];
    else hand = [sx + side * 8, -52];
    // The arm is one line drawn twice: 13 wide in ink, then 8 wide in the sleeve's colour on top.
    // What remains visible of the first is an outline of 2.5 units along both sides.
    return path("M" + sx + " -92L" + hand[0] + " " + hand[1], "none", " stroke=\"" + INK + "\" stroke-width=\"13\" stroke-linecap=\"round\"") +
      path("M" + sx + " -92L" + hand[0] + " " + hand[1], "none", " stroke=\"" + sleeve + "\" stroke-width=\"8\" stroke-linecap=\"round\"") +
      circ(hand[0], hand[1], 6, skin, THIN);
  }

  // A child or grown-up, feet at 0, about 160 units tall.
  function person(o, mood, pose) {
    // The order of these pieces is their depth. One arm goes under the body and the other over it,
    // and chest details fall between the body and the second arm. skin, top and legs are needed;
    // back, chest, hairBack, hair and extra may be left out.
    var s = "";
    s += rect(-15, -48, 12, 44, o.legs, THIN) + rect(3, -48, 12, 44, o.legs, THIN);
    s += ell(-10, -3, 11, 6, INK) + ell(10, -3, 11, 6, INK);
    if (o.back) s += o.back;
    s += arm(-20, pose, -1, o.top, o.skin);
    s += path("M-22 -98Q0 -106 22 -98L26 -44Q0 -38 -26 -44Z", o.top, OUT);
    if (o.chest) s += o.chest;
    s += arm(20, pose, 1, o.top, o.skin);
    s += rect(-6, -106, 12, 10, o.skin, THIN);
    // Comes after the body but before the head, so this hair lies over the shoulders while the
    // head hides its middle.
    if (o.hairBack) s += o.hairBack;
    s += circ(0, -124, 26, o.skin, OUT);
    s += face(mood);
    if (o.hair) s += o.hair;
    if (o.extra) s += o.extra;
    return s;
  }

  // The functions return a figure standing with its feet at y 0 and its body in negative y,
  // because drawPanel moves, scales and mirrors it about that point. A figure whose head differs
  // from the one in person also needs its own entry in FACES.
  var CAST = {
    hero: function (mood, pose) {
      return person({
        skin: "#c68a5e", top: C.sun, legs: "#3f5f8a",
        chest: path("M-20 -97q20 12 40 0l-3 10q-17 8 -34 0z", C.berry, THIN) + path("M6 -88l4 30", "none", " stroke=\"#c9a032\" stroke-width=\"2\""),
        back: rect(-30, -96, 14, 44, C.teal, THIN + " rx=\"5\""),
        hair: path("M-27 -128Q-26 -156 0 -154Q26 -156 27 -128Q18 -142 0 -140Q-14 -144 -27 -128Z", "#2a1a14", THIN),
        extra: path("M-20 -146q20 -18 40 0", "none", "")
      }, mood, pose);
    },
    mira: function (mood, pose) {
      var curls = "";
      var pts = [[-24, -136], [-16, -150], [-2, -154], [13, -151], [24, -139], [-28, -120], [28, -120], [-26, -106], [26, -106]];
      // The nine curls ring the head and are passed as hairBack, so the head drawn over them
      // leaves just their outer parts showing.
      for (var i = 0; i < pts.length; i++) curls += circ(pts[i][0], pts[i][1], 10, "#3a2418", THIN);
      return person({
        skin: "#e0ac82", top: C.teal, legs: C.plum,
        hairBack: curls,
        hair: path("M-20 -140q20 -14 40 0q-20 -6 -40 0z", "#3a2418", "") +
          circ(-11, -125, 9, "none", inked(2.5)) + circ(11, -125, 9, "none", inked(2.5)) + path("M-2 -125h4", "none", THIN),
        chest: path("M0 -100v52", "none", " stroke=\"#176e6b\" stroke-width=\"2\"") + circ(-10, -80, 3, C.sun) + circ(-10, -66, 3, C.sun)
      }, mood, pose);
    },
    prof: function (mood, pose) {
      // The figure is enlarged about its feet. The hair's top, at -166 inside the group, ends up
      // near -179, which is why FACES has a separate, higher box for this name.
      return "<g transform=\"scale(1.08)\">" + person({
        skin: "#f2c7a5", top: C.plum, legs: "#3b2a4a",
        chest: path("M-24 -46l-6 30h60l-6 -30z", C.plum, OUT) + path("M0 -100v56", "none", " stroke=\"#3b2a4a\" stroke-width=\"2\"") + circ(-12, -70, 4, C.brass, THIN),
        hair: circ(0, -154, 12, "#eeeeee", THIN) + path("M-27 -126Q-24 -150 0 -150Q24 -150 27 -126Q16 -140 0 -139Q-16 -140 -27 -126Z", "#eeeeee", THIN) +
          rect(-22, -146, 44, 9, C.brass, THIN + " rx=\"4\"") + circ(-10, -142, 5, C.sky, THIN) + circ(10, -142, 5, C.sky, THIN)
      }, mood, pose) + "</g>";
    },
    tock: function (mood, pose) {
      var eyeR = mood === "surprised" ? 11 : 9;
      var s = "";
      s += ell(-14, -4, 10, 6, INK) + ell(14, -4, 10, 6, INK);
      s += rect(-5, -20, 10, 16, C.stoneDark, THIN);
      // This figure does not use person, so it handles the poses itself: "cheer" and "wave" both
      // lift the two arms, while "point" looks the same as "stand".
      var armUp = pose === "cheer" || pose === "wave";
      s += path("M-26 -44l-14 " + (armUp ? "-22" : "14"), "none", " stroke=\"" + INK + "\" stroke-width=\"6\" stroke-linecap=\"round\"") +
        path("M26 -44l14 " + (armUp ? "-22" : "14"), "none", " stroke=\"" + INK + "\" stroke-width=\"6\" stroke-linecap=\"round\"");
      // The hands must sit where the arm lines end. Those start at y -44 and go 22 up or 14 down,
      // giving -66 or -30, so a change to one line needs the same change in the other.
      s += circ(armUp ? -40 : -40, armUp ? -66 : -30, 5, C.brass, THIN) + circ(40, armUp ? -66 : -30, 5, C.brass, THIN);
      s += rect(-28, -62, 56, 44, C.brass, OUT + " rx=\"12\"") + gearShape(0, -40, 11, 8, C.tangerine);
      s += path("M0 -92v-18", "none", THIN) + gearShape(0, -114, 6, 6, C.berry);
      s += rect(-32, -98, 64, 40, "#e8b84f", OUT + " rx=\"18\"");
      s += circ(-13, -78, eyeR + 4, C.white, THIN) + circ(13, -78, eyeR + 4, C.white, THIN) + circ(-12, -78, eyeR - 3, C.teal) + circ(14, -78, eyeR - 3, C.teal) +
        circ(-11, -80, 2, C.white) + circ(15, -80, 2, C.white);
      s += path("M-4 -66l4 5l4 -5z", C.tangerine, THIN);
      if (mood === "worried" || mood === "sad") s += path("M-24 -96l10 4M24 -96l-10 4", "none", THIN);
      return s;
    },
    knight: function (mood, pose) {
      return person({
        skin: "#f0c09a", top: "#c0c6cc", legs: "#8c949c",
        chest: path("M-14 -96h28v48h-28z", C.berry, THIN) + path("M0 -88v16M-7 -80h14", "none", " stroke=\"" + C.sun + "\" stroke-width=\"3\""),
        hair: path("M-28 -128Q-28 -158 0 -158Q28 -158 28 -128L22 -128Q20 -146 0 -146Q-20 -146 -22 -128Z", "#c0c6cc", OUT) + path("M0 -158v-10", "none", " stroke=\"" + C.berry + "\" stroke-width=\"5\""),
        extra: path("M-8 -100q8 6 16 0", "#8a5a3a", "")
      }, mood, pose);
    },
    clockmaker: function (mood, pose) {
      return person({
        skin: "#f2c7a5", top: "#6b4a2f", legs: "#3a3a40",
        chest: path("M-12 -98h24v50h-24z", "#e8d9b8", THIN) + circ(6, -74, 3, C.brass),
        hair: rect(-20, -178, 40, 32, "#2b2b30", OUT) + rect(-30, -150, 60, 7, "#2b2b30", OUT) + path("M-26 -124q-2 10 2 16M26 -124q2 10 -2 16", "none", " stroke=\"#8a8a8a\" stroke-width=\"5\""),
        extra: circ(11, -125, 8, "none", inked(2)) + path("M19 -125l6 14", "none", " stroke=\"" + C.brass + "\" stroke-width=\"1.5\"")
      }, mood, pose);
    },
    itzel: function (mood, pose) {
      return person({
        skin: "#b5794f", top: C.white, legs: "#b5794f",
        chest: path("M-24 -62h48v8h-48z", C.teal, THIN) + path("M-22 -94h44v6h-44z", C.berry, THIN),
        hairBack: path("M18 -124q16 20 6 50", "none", " stroke=\"#1a1412\" stroke-width=\"8\" stroke-linecap=\"round\""),
        hair: path("M-27 -124Q-26 -152 0 -152Q26 -152 27 -124Q14 -140 0 -137Q-14 -140 -27 -124Z", "#1a1412", THIN) + circ(-27, -128, 5, C.tangerine, THIN)
      }, mood, pose);
    }
  };

  // ---- props ---------------------------------------------------------------------------------

  var PROPS = {
    // Props are drawn around 0,0, the point that drawPanel puts at the token's x,y and scales
    // about. The token pattern accepts lower-case letters alone as a name, so a key with a digit,
    // hyphen or capital could not be reached.
    note: function () {
      return path("M-22 -28h44v56h-44z", C.cream, OUT + " transform=\"rotate(-6)\"") +
        path("M-14 -14h28M-14 -4h28M-14 6h20", "none", " stroke=\"" + C.plum + "\" stroke-width=\"2\" transform=\"rotate(-6)\"");
    },
    chronoquill: function () {
      return circ(0, 0, 52, "none", " stroke=\"" + INK + "\" stroke-width=\"14\"") + circ(0, 0, 52, "none", " stroke=\"" + C.brass + "\" stroke-width=\"9\"") +
        circ(0, 0, 40, "#fff1b8", " opacity=\"0.6\"") +
        path("M-18 34Q-6 -10 30 -44Q20 4 -12 34Z", C.white, OUT) + path("M-16 36L22 -36", "none", THIN) + path("M-18 34l-6 14", "none", inked(4)) +
        star(-38, -38, 7, C.sun) + star(44, 30, 6, C.sun);
    },
    key: function () {
      return circ(-14, 0, 11, C.sun, OUT) + circ(-14, 0, 4, C.cream, THIN) + path("M-3 -3h30v6h-30zM18 3v8h5v-8M10 3v6h5v-6", C.sun, THIN) + star(20, -16, 6, C.white);
    },
    gembag: function () {
      return path("M-26 30q-6 -34 12 -44h28q18 10 12 44z", "#a0704a", OUT) + path("M-14 -14q14 -10 28 0", "none", inked(4)) +
        path("M-8 -18l6 -8l6 8l-6 6z", C.berry, THIN) + path("M6 -20l6 -8l6 8l-6 6z", C.teal, THIN) + path("M-20 -18l5 -7l5 7l-5 5z", "#4fae5c", THIN);
    },
    dice: function () {
      // The second die is turned about its own middle, 6 + 15 = 21 across and -10 + 15 = 5 down.
      // That point does not move in the turn, so its single pip is placed there without a
      // rotation.
      return rect(-30, -16, 30, 30, C.white, OUT + " rx=\"6\"") + circ(-22, -8, 3, INK) + circ(-15, -1, 3, INK) + circ(-8, 6, 3, INK) +
        rect(6, -10, 30, 30, C.berry, OUT + " rx=\"6\" transform=\"rotate(14 21 5)\"") + circ(21, 5, 3, C.white);
    },
    scroll: function () {
      return rect(-30, -20, 60, 40, C.cream, OUT) + rect(-36, -24, 8, 48, "#e8d3a8", OUT + " rx=\"4\"") + rect(28, -24, 8, 48, "#e8d3a8", OUT + " rx=\"4\"") +
        path("M-20 -8h40M-20 2h40M-20 12h26", "none", " stroke=\"" + C.plum + "\" stroke-width=\"2\"");
    },
    gear: function () { return gearShape(0, 0, 22, 10, C.brass); },
    gears: function () { return gearShape(-16, 0, 26, 12, C.brass) + gearShape(22, -14, 16, 8, C.tangerine); },
    canoe: function () { return canoeShape(0, 0, 1); },
    map: function () {
      return path("M-40 -26l26 -6l28 6l26 -6v52l-26 6l-28 -6l-26 6z", C.cream, OUT) + path("M-14 -32v52M14 -26v52", "none", THIN) +
        path("M-30 10q16 -20 40 -6t20 -10", "none", " stroke=\"" + C.water + "\" stroke-width=\"4\"") + path("M18 8l6 6m0 -6l-6 6", "none", " stroke=\"" + C.berry + "\" stroke-width=\"3\"");
    },
    engine: function () {
      var s = rect(-50, -40, 100, 80, C.woodDark, OUT);
      // The four columns stand 22 units apart and are 14 wide, so they run from -40 to 40 inside
      // the frame of -50 to 50. The circles start at -33, half a column's width in from its left
      // edge.
      for (var i = 0; i < 4; i++) s += rect(-40 + i * 22, -32, 14, 64, C.brass, THIN) + circ(-33 + i * 22, -20, 6, C.tangerine, THIN) + circ(-33 + i * 22, 0, 6, C.tangerine, THIN) + circ(-33 + i * 22, 20, 6, C.tangerine, THIN);
      return s;
    },
    parts: function () {
      return gearShape(-30, 0, 14, 8, C.brass) + rect(-6, -10, 26, 20, "#e8b84f", THIN + " rx=\"6\"") + circ(34, 4, 10, C.white, THIN) + circ(34, 4, 4, C.teal) + path("M-40 18l20 6", "none", inked(4));
    },
    badge: function () {
      return circ(0, 0, 44, C.sun, OUT) + circ(0, 0, 34, C.tangerine, THIN) + star(0, 0, 22, C.cream) + path("M-22 36l-8 30l18 -10l8 14l6 -30z", C.berry, OUT) + path("M22 36l8 30l-18 -10l-8 14l-6 -30z", C.teal, OUT);
    },
    door: function () {
      return path("M-30 40v-70a30 30 0 0 1 60 0v70z", "#5e4530", OUT) + circ(-10, -14, 4, INK) + circ(10, -14, 4, INK) + path("M-10 2q10 8 20 0", "none", THIN) + circ(18, 14, 4, C.brass, THIN);
    },
    lily: function () {
      return ell(0, 0, 24, 8, "#4f9a3a", THIN) + circ(6, -4, 6, C.berry, THIN);
    }
  };

  // ---- effects -------------------------------------------------------------------------------

  var FX = {
    // Effects are drawn after the cast and the front props, so they lie on top of the whole
    // picture. They use at or full to reach across wide panels, and what covers the full panel has
    // to be see-through.
    sparkle: function () {
      var pts = [[50, 40], [350, 50], [200, 25], [90, 150], [320, 160]];
      var s = "";
      for (var i = 0; i < pts.length; i++) s += at(pts[i][0], star(pts[i][0], pts[i][1], 7, C.sun));
      return s;
    },
    speed: function () {
      var s = "";
      // Nine strokes rise from the bottom edge, leaning left and right in turn, with heights of
      // 60, 90 and 120. Their anchors run from 20 to 380, so they spread over the panel's width.
      for (var i = 0; i < 9; i++) s += at(20 + i * 45, path("M" + (20 + i * 45) + " 260l" + (i % 2 ? 8 : -8) + " -" + (60 + (i % 3) * 30), "none", " stroke=\"" + C.white + "\" stroke-width=\"3\" opacity=\"0.7\""));
      return s;
    },
    zap: function () {
      return at(200, path("M200 0l-20 60h22l-26 60l50 -76h-24l18 -44z", C.sun, OUT)) + full(C.white, " opacity=\"0.12\"");
    },
    night: function () {
      return full("#1b2550", " opacity=\"0.35\"");
    }
  };

  // ---- drawing -------------------------------------------------------------------------------

  function parseCast(token) {
    // A token without "@" gives null, which also covers the empty string that split returns for an
    // empty attribute. Inside this function the name at means this index and hides the drawing
    // helper of the same name.
    var at = token.indexOf("@");
    if (at < 0) return null;
    var parts = token.slice(at + 1).split(":");
    // These defaults apply to whatever the token leaves out. The feet stand at 250, ten units
    // above the bottom edge, and an x that is not a number becomes 0.
    var c = { name: token.slice(0, at), x: parseFloat(parts[0]) || 0, y: 250, mood: "happy", pose: "stand", flip: false, scale: 1 };
    for (var i = 1; i < parts.length; i++) {
      var p = parts[i];
      // The parts may come in any order; of two moods or two poses the later one wins, and an
      // unknown part is ignored. "mira@210:surprised:flip" gives x 210, mood surprised, pose
      // stand, flip true and scale 1.
      if (MOODS[p]) c.mood = p;
      else if (POSES[p]) c.pose = p;
      else if (p === "flip") c.flip = true;
      else if (/^s[\d.]+$/.test(p)) c.scale = parseFloat(p.slice(1));
      else if (/^y[\d.]+$/.test(p)) c.y = parseFloat(p.slice(1));
    }
    return c;
  }

  // Where each figure's face is, in its own units (feet at 0): the head with its hair or hat.
  var FACES = {
    prof: { x: -33, y: -178, w: 66, h: 80 },
    tock: { x: -36, y: -102, w: 72, h: 48 },
    person: { x: -31, y: -162, w: 62, h: 66 }
  };

  function faceBox(c, scale) {
    var f = FACES[c.name] || FACES.person;
    // 0.82 must match the factor drawPanel uses for the figure, or the box drifts off the drawn
    // face. The scale argument is pixels per drawing unit, and c.px must already be set. For hero
    // at 90 with scale 1 the box starts near 64.6,117.2 and measures about 50.8 by 54.1. The boxes
    // in FACES are symmetric about 0, so flip makes no difference.
    var sc = 0.82 * c.scale * scale;
    var cx = c.px * scale;
    return { x: cx + f.x * sc, y: c.y * scale + f.y * sc, w: f.w * sc, h: f.h * sc };
  }

  // The drawing is made for the panel's own shape: the background is cropped to fill it, and the
  // cast and props spread across its width, so speech bubbles placed in percent stay beside them.
  function drawPanel(node) {
    var box = node.getBoundingClientRect();
    // A panel that has no size yet, such as a hidden one, is drawn in the standard shape instead
    // of dividing by zero.
    var aspect = box.width > 0 && box.height > 0 ? box.width / box.height : W / H;
    // The height stays 260 and the width follows the panel's shape. A box of 600 by 300 has aspect
    // 2, so w is 520 and sx is 1.3. Below 120 units the drawing stops narrowing, and the "slice"
    // setting crops it to fit.
    var w = Math.max(120, Math.round(H * aspect));
    var sx = w / W;
    var bg = BACKGROUNDS[node.getAttribute("data-bg") || "plain"] || BACKGROUNDS.plain;
    var s = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 " + w + " " + H + "\" preserveAspectRatio=\"xMidYMid slice\" aria-hidden=\"true\" focusable=\"false\">";
    // Must come before bg() and before the effects below, since at, band and full read PW to find
    // the panel's width.
    PW = w;
    s += bg();
    // Props marked ":front" are drawn over the cast (a canoe hides the legs of whoever sits in it).
    var behind = "";
    var front = "";
    var props = (node.getAttribute("data-props") || "").split(/\s+/);
    for (var i = 0; i < props.length; i++) {
      // A scale has to come before ":front", as in "note@300,150:s1.5:front". A token in another
      // form does not match and draws nothing, and so does the empty string left by a missing
      // attribute.
      var m = /^([a-z]+)@(-?[\d.]+),(-?[\d.]+)(?::s([\d.]+))?(:front)?$/.exec(props[i]);
      if (m && PROPS[m[1]]) {
        // x is stretched with the panel, but y is used as written because the height is fixed.
        // With sx 1.3, a prop at 300,150 lands at 390.0,150.
        var g = "<g data-prop=\"" + m[1] + "\" transform=\"translate(" + (parseFloat(m[2]) * sx).toFixed(1) + "," + m[3] + ") scale(" + (m[4] || 1) + ")\">" + PROPS[m[1]]() + "</g>";
        if (m[5]) front += g;
        else behind += g;
      }
    }
    s += behind;
    var cast = (node.getAttribute("data-cast") || "").split(/\s+/);
    var faces = [];
    // Pixels per drawing unit. One factor serves both directions because w was derived from the
    // panel's own aspect. A panel 300 pixels high gives 300 / 260, about 1.15.
    var toPixels = box.height > 0 ? box.height / H : 1;
    for (var j = 0; j < cast.length; j++) {
      var c = parseCast(cast[j]);
      if (!c || !CAST[c.name]) continue;
      var sc = 0.82 * c.scale;
      // faceBox reads px, so this has to be set before the call on the next line.
      c.px = c.x * sx;
      faces.push(faceBox(c, toPixels));
      var cx = c.px.toFixed(1);
      // The shadow stays outside the data-figure group, so it does not enlarge the box that the
      // words keep clear of. Drawn first, it lies under the feet.
      s += ell(cx, c.y, 30 * c.scale, 5 * c.scale, "#000", " opacity=\"0.18\"");
      // A negative x scale mirrors the figure about its own centre line. The move is written
      // first, so the mirroring does not affect where the figure stands.
      s += "<g data-figure=\"" + c.name + "\" transform=\"translate(" + cx + "," + c.y + ") scale(" + (c.flip ? -sc : sc) + "," + sc + ")\">" + CAST[c.name](c.mood, c.pose) + "</g>";
    }
    s += front;
    var fx = (node.getAttribute("data-fx") || "").split(/\s+/);
    var effects = "";
    for (var k = 0; k < fx.length; k++) if (FX[fx[k]]) effects += FX[fx[k]]();
    s += effects;
    s += "</svg>";
    // drawPanel runs again after a window resize, so the previous drawing is taken out first;
    // otherwise the drawings would pile up. Other children of the panel element are left alone.
    var old = node.querySelector("svg");
    if (old) node.removeChild(old);
    node.insertAdjacentHTML("afterbegin", s);
    node.setAttribute("data-faces", JSON.stringify(faces.map(function (f) {
      return [Math.round(f.x), Math.round(f.y), Math.round(f.w), Math.round(f.h)];
    })));
    // The unrounded boxes stay on the element so that replace can lay out the words again without
    // redrawing the picture.
    node.quillmereFaces = faces;
    // Has to follow the insertion of the SVG, because placeBubbles measures the drawn figures,
    // props and landmarks on the page.
    placeBubbles(node, faces);
    watchBubbles(node);
  }

  // A bubble whose words change (the player's name arrives from the app) is placed again.
  var resized = typeof ResizeObserver === "function" ? new ResizeObserver(function (entries) {
    for (var i = 0; i < entries.length; i++) {
      var art = entries[i].target.parentNode && entries[i].target.parentNode.querySelector(".art");
      // The flag joins several changed bubbles of one panel into a single new layout. It stays set
      // until replace runs.
      if (!art || art.quillmerePlacing) continue;
      art.quillmerePlacing = true;
      // Placing changes the size of the same bubbles that are being observed, so the work waits
      // for the next animation frame instead of running inside the observer's callback.
      window.requestAnimationFrame(replace.bind(null, art));
    }
  }) : null;

  function replace(art) {
    // Cleared before the layout starts, so an error during placing cannot leave the panel ignoring
    // later changes.
    art.quillmerePlacing = false;
    if (art.quillmereFaces) placeBubbles(art, art.quillmereFaces);
  }

  function watchBubbles(art) {
    // Where ResizeObserver does not exist, resized is null and the words are laid out just when
    // the panels are drawn.
    if (!resized || !art.parentNode) return;
    var bubbles = art.parentNode.querySelectorAll(".bubble");
    // This runs after every draw. Observing an element a second time does not add a second
    // observation, so repeated draws are harmless here. A newly observed bubble normally reports
    // once straight away, which leads to one more layout on the next frame.
    for (var i = 0; i < bubbles.length; i++) resized.observe(bubbles[i]);
  }

  // ---- speech bubbles, captions and sound words ----------------------------------------------

  function overlap(a, b) {
    var w = Math.min(a.x + a.w, b.x + b.w) - Math.max(a.x, b.x);
    var h = Math.min(a.y + a.h, b.y + b.h) - Math.max(a.y, b.y);
    // Both sides need checking: boxes apart in both directions give two negative numbers, whose
    // product would look like an overlap. Boxes that merely touch count as clear.
    return w > 0 && h > 0 ? w * h : 0;
  }

  function boxOf(el, origin) {
    var r = el.getBoundingClientRect();
    // Both rectangles are measured from the browser window, so taking away the origin cancels the
    // scroll position. The origin must therefore be measured in the same layout pass.
    return { x: r.left - origin.left, y: r.top - origin.top, w: r.width, h: r.height };
  }

  function grow(b, by) {
    return { x: b.x - by, y: b.y - by, w: b.w + 2 * by, h: b.h + 2 * by };
  }

  // How much of a spot the things to keep clear cover, weighted; 0 is a free spot.
  function covered(spot, keep) {
    var sum = 0;
    for (var i = 0; i < keep.length; i++) {
      // Two kept boxes that overlap each other are both counted, so a spot across the pair scores
      // worse than one across a single box.
      var o = overlap(spot, keep[i].box);
      if (o > 0) sum += o * keep[i].weight;
    }
    return sum;
  }

  // Tries the sizes an element may take (font scale, then width) and the spots each size fits, and
  // keeps the free spot nearest where the page put it; with no free spot anywhere, the one that covers
  // least. spots(w, h) lists the candidate positions for a size. Leaves the element at its pick.
  function place(el, origin, keep, widths, spots, home) {
    var best = null;
    var fallback = null;
    var scales = [1, 0.9, 0.8, 0.72];
    // Lifts the stylesheet's width limit, if it has one, so that the widths tried below really
    // take effect.
    el.style.maxWidth = "none";
    // Smaller lettering is a last resort: the loop ends after the first font scale at which some
    // width has a free spot. Within one scale the widths are all tried and compared by score.
    for (var f = 0; f < scales.length && !best; f++) {
      el.style.fontSize = scales[f] === 1 ? "" : scales[f] + "em";
      for (var k = 0; k < widths.length; k++) {
        var w = Math.min(widths[k], origin.width);
        el.style.width = w + "px";
        // Reading offsetHeight makes the browser lay out the text at the font size and width just
        // set, so it must come after both. The height cannot be known earlier because it depends
        // on how the words wrap.
        var h = el.offsetHeight;
        var list = spots(w, h);
        for (var n = 0; n < list.length; n++) {
          var spot = { x: list[n][0], y: list[n][1], w: w, h: h };
          var cover = covered(spot, keep);
          // Near where the page put it, and not much narrower (a tall thin bubble reads badly).
          var score = Math.abs(spot.x - home.x) + Math.abs(spot.y - home.y) + Math.abs(w - home.w) * (w < home.w ? 1.5 : 0.5);
          // A lower score is better. A spot 20 pixels across and 10 down from home scores 30;
          // being 40 narrower than home adds 60, while being 40 wider adds 20. Equal scores keep
          // the spot found first.
          if (cover === 0) {
            if (!best || score < best.score) best = { spot: spot, score: score, scale: scales[f] };
          } else if (!fallback || cover * 1000 + score < fallback.rank) {
            // The factor of 1000 lets the covered area decide and leaves the score to settle near
            // ties: covering one weighted square pixel less outweighs up to 1000 points of score.
            fallback = { spot: spot, rank: cover * 1000 + score, scale: scales[f] };
          }
        }
      }
    }
    var pick = best || fallback;
    // Happens when the candidate list was empty for every size, as when the element is too tall
    // for the panel. Callers then go on to the next element and do not add this one to keep.
    if (!pick) return null;
    // The trials leave the element at the last size tried, so the chosen font size and width have
    // to be set again along with the position.
    el.style.fontSize = pick.scale === 1 ? "" : pick.scale + "em";
    el.style.width = pick.spot.w + "px";
    el.style.left = pick.spot.x + "px";
    el.style.top = pick.spot.y + "px";
    return pick.spot;
  }

  function widthsFrom(home, panelWidth) {
    var list = [home];
    // The element's own width comes first, then nine shares of the panel from 26% to 90% in steps
    // of 8%. In a panel 400 pixels wide these are 104, 136 and so on up to 360.
    for (var share = 0.26; share <= 0.97; share += 0.08) list.push(Math.round(panelWidth * share));
    return list;
  }

  // Every spot on a grid that keeps a box of w x h a few pixels inside the panel.
  function gridSpots(origin, pad) {
    // Returns a function because place learns the height only after measuring each width. A box
    // that does not fit within the padding gets an empty list. In a panel of 400 by 260 with
    // padding 4, a box of 100 by 50 gets 41 rows of 49 positions.
    return function (w, h) {
      var list = [];
      for (var y = pad; y <= origin.height - h - pad; y += 5) {
        for (var x = pad; x <= origin.width - w - pad; x += 6) list.push([x, y]);
      }
      return list;
    };
  }

  // The four corners, where a caption reads as a caption; the grid when none is free.
  function cornerSpots(origin) {
    var grid = gridSpots(origin, 0);
    return function (w, h) {
      // place scores the whole list by distance from home, so putting the corners first matters
      // when scores are equal. The corners are offered even for a box too big for the grid, so
      // this list is not empty.
      return [[0, 0], [origin.width - w, 0], [0, origin.height - h], [origin.width - w, origin.height - h]].concat(grid(w, h));
    };
  }

  // Lays out a panel's words over its drawing. The cast, the props and the landmarks the words name
  // are kept clear; sound words are kept inside the panel and clear too; captions go to a free corner,
  // then each bubble to the free spot nearest where the page put it, keeping clear of everything
  // placed before it. A bubble's tail turns to the face it was pointing at.
  function placeBubbles(art, faces) {
    var panel = art.parentNode;
    if (!panel || !panel.querySelectorAll) return;
    var origin = art.getBoundingClientRect();
    // A panel without a size cannot be measured, so its words are left untouched.
    if (origin.width <= 0 || origin.height <= 0) return;
    // The weights make covering words four times as costly as covering a drawn thing. placeSound
    // also relies on them: it takes every box with a weight above 1 to be words, so THING must
    // stay at 1 or less and WORDS above it.
    var THING = 1;
    var WORDS = 4;
    var keep = [];
    var words = panel.querySelectorAll(".bubble, .caption");
    var said = "";
    // Bubbles and captions are gathered in lower case before anything is placed, so a landmark
    // named in any of them counts for the whole panel.
    for (var i = 0; i < words.length; i++) said += " " + words[i].textContent.toLowerCase();
    var things = art.querySelectorAll("[data-figure], [data-prop], [data-landmark]");
    for (var t = 0; t < things.length; t++) {
      var landmark = things[t].getAttribute("data-landmark");
      // Figures and props have no data-landmark and are kept clear regardless of the text. The
      // test finds part of a word too, so "towers" counts as naming "tower".
      if (landmark && said.indexOf(landmark) < 0) continue;
      keep.push({ box: grow(boxOf(things[t], origin), 3), weight: THING });
    }

    var captions = panel.querySelectorAll(".caption");
    for (var c = 0; c < captions.length; c++) {
      var cap = captions[c];
      cap.classList.remove("at-right", "bottom");
      // Removes what an earlier layout wrote, so that the home box below is measured from the
      // page's own styles. Otherwise each new layout would start from the previous result and the
      // caption could wander.
      cap.style.left = cap.style.top = cap.style.width = cap.style.fontSize = cap.style.maxWidth = "";
      var capHome = boxOf(cap, origin);
      var spot = place(cap, origin, keep, widthsFrom(capHome.w, origin.width), cornerSpots(origin), capHome);
      if (!spot) continue;
      // The class is for captions that touch the right edge without starting at the left, so one
      // across the full width does not get it. The one pixel of slack absorbs fractional sizes: at
      // x 280 and 120 wide in a panel of 400, 400 is at least 399. The next line does the same for
      // the bottom.
      if (spot.x > 0 && spot.x + spot.w >= origin.width - 1) cap.classList.add("at-right");
      if (spot.y > 0 && spot.y + spot.h >= origin.height - 1) cap.classList.add("bottom");
      // Once placed, a caption becomes something the later ones avoid, so the order in the page
      // decides who chooses first.
      keep.push({ box: grow(spot, 2), weight: WORDS });
    }

    var bubbles = panel.querySelectorAll(".bubble");
    for (var b = 0; b < bubbles.length; b++) {
      var el = bubbles[b];
      el.style.left = el.style.top = el.style.width = el.style.fontSize = el.style.maxWidth = "";
      // The previous aim has to go before --tail is read below; otherwise the tip would be worked
      // out from the last layout instead of the page's own setting.
      el.style.removeProperty("--tail");
      el.classList.remove("tail-up");
      var home = boxOf(el, origin);
      // The face the tail points at: the one nearest the tail's tip where the page put it.
      var tail = parseFloat(getComputedStyle(el).getPropertyValue("--tail")) || 22;
      // --tail is a percentage of the bubble's width, and 22 stands in when it is missing,
      // unreadable or 0. A bubble at x 100 and 150 wide then has its tip at 133, taken as 16
      // pixels below its lower edge.
      var tipX = home.x + (home.w * tail) / 100;
      var tipY = home.y + home.h + 16;
      var speaker = null;
      var near = Infinity;
      for (var f = 0; f < faces.length; f++) {
        // Measured to the middle of the face's top edge, sideways distance plus height. With no
        // faces in the panel, speaker stays null and the tail keeps the direction set by the page.
        var d = Math.abs(faces[f].x + faces[f].w / 2 - tipX) + Math.abs(faces[f].y - tipY);
        if (d < near) {
          near = d;
          speaker = faces[f];
        }
      }
      var pick = place(el, origin, keep, widthsFrom(home.w, origin.width), gridSpots(origin, 4), home);
      if (!pick) continue;
      if (speaker) {
        var aim = ((speaker.x + speaker.w / 2 - pick.x) / pick.w) * 100;
        // Keeps the tail away from the bubble's corners. For a bubble at x 200 and 150 wide, a
        // face centred on 230 gives 20%, while one centred on 380 would give 120% and is held at
        // 85%.
        el.style.setProperty("--tail", Math.max(8, Math.min(85, aim)).toFixed(1) + "%");
        // Below its speaker's face, the tail points up at it.
        if (pick.y > speaker.y + speaker.h / 2) el.classList.add("tail-up");
      }
      keep.push({ box: grow(pick, 2), weight: WORDS });
    }

    // Sound words last, in the free spot nearest where the page put them, whole inside the panel;
    // they may cross a character, never words.
    var sounds = panel.querySelectorAll(".sfx");
    for (var q = 0; q < sounds.length; q++) placeSound(sounds[q], origin, keep);
  }

  function placeSound(sfx, origin, keep) {
    // As with the bubbles, earlier results are cleared so that home is where the page's styles put
    // the word.
    sfx.style.left = sfx.style.top = sfx.style.fontSize = "";
    var home = boxOf(sfx, origin);
    // --r is read as degrees, with 8 when it gives no usable number, and turned into radians. The
    // sign is dropped because leaning left or right takes up the same bounding box.
    var turn = Math.abs((parseFloat(getComputedStyle(sfx).getPropertyValue("--r")) || 8) * Math.PI / 180);
    var words = keep.filter(function (k) { return k.weight > 1; });
    var best = null;
    var scales = [1, 0.85, 0.72, 0.6, 0.5];
    // First clear of everything at any size it may take, then clear of words only.
    var tries = [];
    // This makes ten tries: five sizes clear of everything, then the same five clear of words
    // alone. A sound word is therefore shrunk to half size before it is allowed to cross a
    // character.
    for (var t = 0; t < 2; t++) for (var i = 0; i < scales.length; i++) tries.push({ scale: scales[i], avoid: t === 0 ? keep : words });
    for (var f = 0; f < tries.length && !best; f++) {
      var avoid = tries[f].avoid;
      // Full size is the stylesheet's own; the smaller ones are counted from 2rem, so 0.85 gives
      // 1.70rem. If the stylesheet's size changes, this 2 has to change with it, here and where
      // the pick is applied.
      sfx.style.fontSize = tries[f].scale === 1 ? "" : (2 * tries[f].scale).toFixed(2) + "rem";
      // offsetWidth and offsetHeight leave out CSS transforms, so these are the sizes of the word
      // before it is turned, as the sums below need.
      var w = sfx.offsetWidth;
      var h = sfx.offsetHeight;
      // The turned word's bounding box.
      var bw = w * Math.cos(turn) + h * Math.sin(turn);
      // A word of 100 by 40 turned by 8 degrees needs a box of about 104.6 by 53.5. Searching with
      // that box keeps the tilted corners inside the panel.
      var bh = w * Math.sin(turn) + h * Math.cos(turn);
      var spots = gridSpots(origin, 6)(bw, bh);
      for (var n = 0; n < spots.length; n++) {
        var spot = { x: spots[n][0], y: spots[n][1], w: bw, h: bh };
        if (covered(spot, avoid) > 0) continue;
        // The last term is 0 in the first five tries, where covered spots were already skipped. In
        // the later ones it steers the word towards spots that cross less of the cast and props.
        var score = Math.abs(spot.x - home.x) + Math.abs(spot.y - home.y) + covered(spot, keep) * 0.5;
        if (!best || score < best.score) best = { spot: spot, score: score, w: w, h: h, scale: tries[f].scale };
      }
    }
    // With no spot clear of words at any size, the word stays where the page put it, at the
    // smallest size tried.
    if (!best) return;
    sfx.style.fontSize = best.scale === 1 ? "" : (2 * best.scale).toFixed(2) + "rem";
    // The spot is the turned word's box, but left and top place the unturned one, so it is centred
    // inside; a CSS turn pivots on the middle by default. For a spot at 50 that is 104.6 wide, a
    // word of 100 gets left 52.3.
    sfx.style.left = (best.spot.x + (best.spot.w - best.w) / 2) + "px";
    sfx.style.top = (best.spot.y + (best.spot.h - best.h) / 2) + "px";
  }

  function drawAll() {
    var panels = document.querySelectorAll(".art");
    for (var n = 0; n < panels.length; n++) {
      // Caught panel by panel, so an error in one leaves a warning in the console and the rest are
      // still drawn.
      try {
        drawPanel(panels[n]);
      } catch (e) {
        console.warn("Quillmere art: a panel could not be drawn.", e);
      }
    }
  }

  // Draws at once, without waiting for a page event, so the .art elements must already be in the
  // document when the script runs.
  drawAll();
  var resizeTimer = 0;
  window.addEventListener("resize", function () {
    window.clearTimeout(resizeTimer);
    // Every resize event restarts the wait, so the panels are redrawn once, 120 milliseconds after
    // the last one. The whole drawing is rebuilt because a panel's shape decides the width it is
    // drawn for.
    resizeTimer = window.setTimeout(drawAll, 120);
  });
})();
