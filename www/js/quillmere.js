/*
 * Quillmere page script: the one place where pages talk to the app.
 *
 * The app provides window.quillmere.postMessage(text) before any page script runs; every message
 * the pages send is built here. Opened in a plain browser (or as file://) the bridge is missing:
 * messages are written to the console and the story still moves on, so teachers can preview it.
 *
 * The app calls back into the page with scripts only: it writes the player's name into
 * localStorage "username" and calls the global setAppVersion(text). Both may arrive at any time
 * after the request, or never. Where records go (the player's class) comes as the global
 * quillmereClassLine, set before the page's scripts run, and later through setRecordClass(text).
 *
 * Everything runs on the page's main thread. Load this file as a classic script at the end of
 * <body>, after js/art.js; the page names itself with <body data-page="path/from/www.html">.
 */
(function () {
  "use strict";

  // Page functions of the app, the only names the pages ever post.
  var FUNCTIONS = {
    goingUp: "BouncingUpThroughTime",
    randomDungeon: "RandomDungeon",
    robotGame: "RobotGame",
    escapeRoom: "EscapeRoom",
    shipGame: "ShipGame",
    submitTable: "SubmitTableData",
    setUserName: "SetUserName",
    fetchUserName: "FetchUserName",
    updateAnswers: "UpdateAnswersTable",
    playVideo: "PlayVideo",
    playAudio: "PlayAudio",
    openLink: "OpenExternalLink",
    getVersion: "GetVersion"
  };

  // A saved-game message is this marker directly followed by the state as JSON.
  var GAMESTATE_PREFIX = "gamestate--";

  // Sounds the script plays itself; pages name others with data-sound.
  var SOUNDS = {
    pageTurn: "page_turn",
    click: "click",
    correct: "correct",
    wrong: "wrong",
    hint: "hint",
    timeWarp: "time_warp"
  };

  var CHAPTERS = ["", "The Workshop", "The Castle", "The Clockwork City", "The Stone Rooms", "The Lake City"];

  // The story in reading order: the progress bar, the chapter names and "continue" use it.
  var PAGES = [
    { page: "index.html", chapter: 0, title: "Title" },
    { page: "prologue.html", chapter: 1, title: "A Note on the Door" },
    { page: "graphic_novel1.html", chapter: 1, title: "The Chronoquill" },
    { page: "lesson_timelines.html", chapter: 1, title: "Reading a Timeline" },
    { page: "problems/problem1.html", chapter: 1, title: "Problem 1: Years Apart" },
    { page: "problems/problem2.html", chapter: 1, title: "Problem 2: No Year Zero" },
    { page: "lesson_gravity.html", chapter: 1, title: "What Goes Up" },
    { page: "launch_going_up.html", chapter: 1, title: "The Time Tower" },
    { page: "when_are_we_movie.html", chapter: 1, title: "When Are We?" },
    { page: "level_up2.html", chapter: 1, title: "Level 2" },
    { page: "castle_arrival.html", chapter: 2, title: "Castle Harrowmere, 1250" },
    { page: "lesson_castles.html", chapter: 2, title: "Life in a Castle" },
    { page: "lesson_numerals.html", chapter: 2, title: "Roman Numerals" },
    { page: "lesson_probability.html", chapter: 2, title: "Taking Chances" },
    { page: "problems/problem3.html", chapter: 2, title: "Problem 3: The Gem Bag" },
    { page: "launch_dungeon.html", chapter: 2, title: "Into the Dungeon" },
    { page: "problems/problem4.html", chapter: 2, title: "Problem 4: The Carved Door" },
    { page: "level_up3.html", chapter: 2, title: "Level 3" },
    { page: "graphic_novel2.html", chapter: 3, title: "London, 1843" },
    { page: "lesson_machines.html", chapter: 3, title: "Gears and Simple Machines" },
    { page: "problems/problem5.html", chapter: 3, title: "Problem 5: Gear Ratios" },
    { page: "table_gears.html", chapter: 3, title: "Workshop Table: Counting Turns" },
    { page: "lesson_engines.html", chapter: 3, title: "The Engine That Could Count" },
    { page: "launch_robot.html", chapter: 3, title: "Rebuilding Tock" },
    { page: "level_up4.html", chapter: 3, title: "Level 4" },
    { page: "stone_rooms.html", chapter: 4, title: "Locked In!" },
    { page: "lesson_patterns.html", chapter: 4, title: "Number Patterns" },
    { page: "problems/problem6.html", chapter: 4, title: "Problem 6: The Door Code" },
    { page: "launch_escape.html", chapter: 4, title: "The Speaking Doors" },
    { page: "enter_city.html", chapter: 5, title: "Tenochtitlan" },
    { page: "lesson_city.html", chapter: 5, title: "The City on the Lake" },
    { page: "problems/problem7.html", chapter: 5, title: "Problem 7: Reading the Map" },
    { page: "lesson_floating.html", chapter: 5, title: "Why Boats Float" },
    { page: "problems/problem8.html", chapter: 5, title: "Problem 8: Paddling Time" },
    { page: "launch_canoe.html", chapter: 5, title: "Down the Canals" },
    { page: "graphic_novel3.html", chapter: 5, title: "Found!" },
    { page: "level_up5.html", chapter: 5, title: "Level 5" },
    { page: "the_end.html", chapter: 5, title: "The End" }
  ];

  // The app shows these pages when its mini-games end; the preview skips straight to them.
  var GAMES = {};
  GAMES[FUNCTIONS.goingUp] = { name: "Going Up", returns: "when_are_we_movie.html" };
  GAMES[FUNCTIONS.randomDungeon] = { name: "Random Dungeon", returns: "problems/problem4.html" };
  GAMES[FUNCTIONS.robotGame] = { name: "Robot Builder", returns: "level_up4.html" };
  GAMES[FUNCTIONS.escapeRoom] = { name: "Escape Room", returns: "enter_city.html" };
  GAMES[FUNCTIONS.shipGame] = { name: "River Canoe", returns: "graphic_novel3.html" };

  // The briefing film and its two sound tracks, named as in the app's video and audio catalogues.
  var VIDEO = { video: "when_are_we", englishSound: "when_are_we_en", spanishSound: "when_are_we_es" };

  var SAVE_KEY = "quillmere.save";
  var USERNAME_KEY = "username";
  var NAME_MAX = 24;

  // ---- storage -------------------------------------------------------------------------------

  // Storage can be switched off or full; the story then runs from memory for this page.
  var memoryStore = {};
  function storeGet(key) {
    try {
      return window.localStorage.getItem(key);
    } catch (e) {
      return Object.prototype.hasOwnProperty.call(memoryStore, key) ? memoryStore[key] : null;
    }
  }
  function storeSet(key, value) {
    try {
      window.localStorage.setItem(key, value);
    } catch (e) {
      memoryStore[key] = value;
    }
  }

  function freshState() {
    return { page: "", playerName: "", visited: [], solved: {}, tables: {}, started: "", updated: "" };
  }

  // A damaged save must never stop a page: anything that is not the expected shape is replaced.
  function loadState() {
    var s = freshState();
    var raw = storeGet(SAVE_KEY);
    if (!raw) return s;
    try {
      var parsed = JSON.parse(raw);
      if (!parsed || typeof parsed !== "object") return s;
      if (typeof parsed.page === "string" && pageInfo(parsed.page)) s.page = parsed.page;
      if (typeof parsed.playerName === "string") s.playerName = cleanName(parsed.playerName);
      if (Array.isArray(parsed.visited)) {
        s.visited = parsed.visited.filter(function (p) { return typeof p === "string" && pageInfo(p); });
      }
      if (parsed.solved && typeof parsed.solved === "object" && !Array.isArray(parsed.solved)) s.solved = parsed.solved;
      if (parsed.tables && typeof parsed.tables === "object" && !Array.isArray(parsed.tables)) s.tables = parsed.tables;
      if (typeof parsed.started === "string") s.started = parsed.started;
      if (typeof parsed.updated === "string") s.updated = parsed.updated;
    } catch (e) {
      console.warn("Quillmere: the saved game could not be read and starts fresh.", e);
    }
    return s;
  }

  function saveState() {
    state.updated = new Date().toISOString();
    if (!state.started) state.started = state.updated;
    storeSet(SAVE_KEY, JSON.stringify(state));
  }

  // ---- bridge --------------------------------------------------------------------------------

  function hasBridge() {
    return !!(window.quillmere && typeof window.quillmere.postMessage === "function");
  }

  // Returns true when the app received the message.
  function post(text) {
    if (hasBridge()) {
      try {
        window.quillmere.postMessage(text);
        return true;
      } catch (e) {
        console.warn("Quillmere: the app did not take the message.", e);
        return false;
      }
    }
    console.info("[Quillmere preview] " + text);
    return false;
  }

  function call(name, fields) {
    var msg = { "function": name };
    if (fields) {
      for (var k in fields) {
        if (Object.prototype.hasOwnProperty.call(fields, k)) msg[k] = fields[k];
      }
    }
    return post(JSON.stringify(msg));
  }

  function sound(clip) {
    if (clip) call(FUNCTIONS.playAudio, { clip: clip });
  }

  function postGameState() {
    var info = pageInfo(state.page);
    var snapshot = {
      page: state.page,
      chapter: info ? info.chapter : 0,
      player: state.playerName,
      visited: state.visited,
      solved: state.solved,
      updated: state.updated
    };
    post(GAMESTATE_PREFIX + JSON.stringify(snapshot));
  }

  // ---- pages and paths -----------------------------------------------------------------------

  function pageInfo(page) {
    for (var i = 0; i < PAGES.length; i++) {
      if (PAGES[i].page === page) return { index: i, chapter: PAGES[i].chapter, title: PAGES[i].title };
    }
    return null;
  }

  var current = (document.body && document.body.getAttribute("data-page")) || "";

  // Links are written relative to www/; a page in a folder needs "../" in front of them.
  var root = new Array(current.split("/").length).join("../");
  function href(page) {
    return root + page;
  }

  // Moving on saves the new place locally and tells the app, then follows the link.
  function moveOn(target) {
    if (pageInfo(target)) {
      state.page = target;
      if (state.visited.indexOf(target) < 0) state.visited.push(target);
    }
    saveState();
    postGameState();
    // Give the bridge a moment to hand the message over before the page unloads.
    window.setTimeout(function () { window.location.href = href(target); }, 60);
  }

  // ---- player name ---------------------------------------------------------------------------

  function stripName(text) {
    return String(text == null ? "" : text).replace(/[\u0000-\u001f\u007f]/g, "").trim();
  }

  // Counted in characters as the player sees them (an emoji is one), never cut inside one.
  function nameLength(text) {
    return Array.from(stripName(text)).length;
  }

  function cleanName(text) {
    return Array.from(stripName(text)).slice(0, NAME_MAX).join("").trim();
  }

  // The app's copy in localStorage "username" wins; the name typed on the title page is the fallback.
  function playerName() {
    var fromApp = cleanName(storeGet(USERNAME_KEY));
    return fromApp || state.playerName || "";
  }

  function showName() {
    var name = playerName() || "Explorer";
    var els = document.querySelectorAll("[data-player-name]");
    for (var i = 0; i < els.length; i++) {
      if (els[i].textContent !== name) els[i].textContent = name;
    }
  }

  // The app writes the name a little after it is asked; keep the page in step for a while.
  function watchName(ms) {
    var until = Date.now() + ms;
    var timer = window.setInterval(function () {
      showName();
      if (Date.now() > until) window.clearInterval(timer);
    }, 150);
  }

  // ---- app version ---------------------------------------------------------------------------

  // Called by the app with its version text.
  window.setAppVersion = function (version) {
    var els = document.querySelectorAll("[data-app-version]");
    for (var i = 0; i < els.length; i++) els[i].textContent = "Version " + String(version);
  };

  // ---- record class --------------------------------------------------------------------------

  // Called by the app with the line that says where records go ("Class 5B"); the app also leaves it in
  // window.quillmereClassLine before the page's own scripts run.
  window.setRecordClass = function (line) {
    var els = document.querySelectorAll("[data-record-class]");
    for (var i = 0; i < els.length; i++) {
      els[i].textContent = String(line);
      els[i].hidden = false;
    }
  };

  // ---- page chrome ---------------------------------------------------------------------------

  function el(tag, cls, text) {
    var e = document.createElement(tag);
    if (cls) e.className = cls;
    if (text != null) e.textContent = text;
    return e;
  }

  function buildTopbar() {
    var bar = document.querySelector("header.topbar");
    if (!bar) return;
    var info = pageInfo(current);
    bar.textContent = "";

    var brand = el("a", "brand", "Quillmere");
    brand.href = href("index.html");
    bar.appendChild(brand);

    var chapter = el("div", "chapter");
    if (info && info.chapter > 0) {
      chapter.appendChild(el("span", "chapter-num", "Chapter " + info.chapter + " of " + (CHAPTERS.length - 1)));
      chapter.appendChild(el("span", "chapter-name", CHAPTERS[info.chapter]));
    }
    bar.appendChild(chapter);

    var pct = info ? Math.round((info.index / (PAGES.length - 1)) * 100) : 0;
    var progress = el("div", "progress");
    progress.setAttribute("role", "progressbar");
    progress.setAttribute("aria-label", "Story progress");
    progress.setAttribute("aria-valuemin", "0");
    progress.setAttribute("aria-valuemax", "100");
    progress.setAttribute("aria-valuenow", String(pct));
    var fill = el("span", "progress-fill");
    fill.style.width = pct + "%";
    progress.appendChild(fill);
    progress.appendChild(el("span", "progress-text", pct + "%"));
    bar.appendChild(progress);

    var who = el("div", "player");
    who.appendChild(el("span", "player-label", "Time traveller"));
    var name = el("span", "player-name");
    name.setAttribute("data-player-name", "");
    who.appendChild(name);
    bar.appendChild(who);
  }

  function toast(text, linkText, target) {
    var old = document.querySelector(".toast");
    if (old) old.parentNode.removeChild(old);
    var box = el("div", "toast");
    box.setAttribute("role", "status");
    box.appendChild(el("p", null, text));
    if (linkText && target) {
      var a = el("a", "button", linkText);
      a.href = href(target);
      a.addEventListener("click", function (ev) {
        ev.preventDefault();
        moveOn(target);
      });
      box.appendChild(a);
      window.setTimeout(function () { a.focus(); }, 0);
    }
    document.body.appendChild(box);
  }

  // ---- wiring of page elements ---------------------------------------------------------------

  function isLocked(a) {
    return a.getAttribute("aria-disabled") === "true";
  }

  function wireLinks() {
    document.addEventListener("click", function (ev) {
      var a = ev.target && ev.target.closest ? ev.target.closest("a[data-next]") : null;
      if (!a) return;
      ev.preventDefault();
      if (isLocked(a)) return;
      sound(a.getAttribute("data-sound") || SOUNDS.pageTurn);
      moveOn(a.getAttribute("data-next") || a.getAttribute("href"));
    });

    document.addEventListener("click", function (ev) {
      var a = ev.target && ev.target.closest ? ev.target.closest("a[data-external]") : null;
      if (!a) return;
      // In the app the system browser opens it; a plain browser follows the link itself.
      if (call(FUNCTIONS.openLink, { externalLink: a.href })) ev.preventDefault();
    });

    var sounding = document.querySelectorAll("button[data-sound]");
    for (var i = 0; i < sounding.length; i++) {
      sounding[i].addEventListener("click", function (ev) {
        sound(ev.currentTarget.getAttribute("data-sound"));
      });
    }

    var games = document.querySelectorAll("button[data-game]");
    for (var g = 0; g < games.length; g++) {
      games[g].addEventListener("click", function (ev) { launchGame(ev.currentTarget.getAttribute("data-game")); });
    }

    var videos = document.querySelectorAll("button[data-video-return]");
    for (var v = 0; v < videos.length; v++) {
      videos[v].addEventListener("click", function (ev) { playVideo(ev.currentTarget.getAttribute("data-video-return")); });
    }
  }

  function launchGame(fn) {
    var game = GAMES[fn];
    if (!game) return;
    // The saved place stays here, so a game cut short is started again from this page.
    state.page = current;
    saveState();
    postGameState();
    sound(SOUNDS.timeWarp);
    if (!call(fn)) {
      toast("In the app, the " + game.name + " game starts now. In this preview the story skips ahead.",
        "Skip ahead", game.returns);
    }
  }

  function playVideo(returnPage) {
    var sent = call(FUNCTIONS.playVideo, {
      video: VIDEO.video,
      englishSound: VIDEO.englishSound,
      spanishSound: VIDEO.spanishSound,
      returnURL: returnPage
    });
    if (!sent) toast("The film plays in the app. In this preview, use Continue.", null, null);
  }

  // ---- problems ------------------------------------------------------------------------------

  function parseNumber(text) {
    var t = String(text).toLowerCase().replace(/\u2212/g, "-").trim();
    var pct = /%$/.test(t);
    t = t.replace(/%$/, "").trim();
    var frac = /^(-?\d+(?:\.\d+)?)\s*\/\s*(\d+(?:\.\d+)?)$/.exec(t);
    if (frac) {
      var den = parseFloat(frac[2]);
      return den === 0 ? null : parseFloat(frac[1]) / den;
    }
    // "1,248" and "1 248" are thousands; "0,5" is a decimal comma.
    if (/^-?\d{1,3}([, ]\d{3})+(\.\d+)?$/.test(t)) t = t.replace(/[, ]/g, "");
    else t = t.replace(",", ".");
    var m = /^(-?\d+(?:\.\d+)?|-?\.\d+)\s*([a-z. ]*)$/.exec(t);
    if (!m) return null;
    var n = parseFloat(m[1]);
    if (isNaN(n)) return null;
    return pct ? n / 100 : n;
  }

  function sameNumber(a, b) {
    return Math.abs(a - b) <= 1e-9 * Math.max(1, Math.abs(b));
  }

  /*
   * Wires a problem page. cfg: number, answer (a number), reveal (text shown with the answer),
   * mistakes (list of [number, hint text] for common wrong answers). The page holds a
   * form.problem with input.answer, .question, .feedback, .tries, button.hint-button, .hint,
   * button.reveal-button, .reveal and a locked a[data-next].
   *
   * Every checked answer is sent as an answer record of its own, right or wrong, and so is
   * "Show me the answer"; what was typed but is not a number is no try and sends nothing.
   */
  function problem(cfg) {
    var form = document.querySelector("form.problem");
    if (!form) return;
    var input = form.querySelector("input.answer");
    var question = document.querySelector(".question");
    var feedback = document.querySelector(".feedback");
    var triesEl = document.querySelector(".tries");
    var hintBtn = document.querySelector("button.hint-button");
    var hint = document.querySelector(".hint");
    var revealBtn = document.querySelector("button.reveal-button");
    var reveal = document.querySelector(".reveal");
    var next = document.querySelector("a[data-next][aria-disabled]");
    var key = String(cfg.number);
    var tries = 0;
    var hintRead = false;
    var lastAnswer = "";
    var finished = false;
    // Set once an answer is checked, cleared when the box is edited: Enter pressed twice or a double
    // click on Check is the same try, not a new one.
    var checkedAsTyped = false;
    var label = form.querySelector("label[for]");
    var unit = label ? label.textContent.trim().toLowerCase() : "";

    function questionText() {
      return (question ? question.textContent : "").replace(/\s+/g, " ").trim();
    }
    function setFeedback(kind, text) {
      feedback.className = "feedback " + kind;
      feedback.textContent = text;
    }
    function showTries() {
      triesEl.textContent = tries === 0 ? "No tries yet" : tries === 1 ? "1 try" : tries + " tries";
    }
    function unlock() {
      input.disabled = true;
      form.querySelector("button[type=submit]").disabled = true;
      revealBtn.hidden = true;
      if (next) {
        next.removeAttribute("aria-disabled");
        next.classList.remove("locked");
        next.focus();
      }
    }
    // One answer record: the answer as typed ("" for the worked answer) and this try's number.
    function sendRecord(answer, correct, worked) {
      call(FUNCTIONS.updateAnswers, {
        problem_number: key,
        question: questionText(),
        student_answer: answer,
        correct: correct ? "true" : "false",
        tries: String(tries),
        hint_read: hintRead ? "true" : "false",
        worked_answer: worked ? "true" : "false"
      });
    }
    function finish(correct) {
      finished = true;
      state.solved[key] = { answer: lastAnswer, correct: correct, tries: tries, hintRead: hintRead };
      saveState();
      unlock();
    }

    var done = state.solved[key];
    if (done && typeof done === "object") {
      // Answered before: show it again, send nothing new.
      tries = Number(done.tries) || 0;
      input.value = String(done.answer || "");
      showTries();
      setFeedback(done.correct ? "right" : "shown",
        done.correct ? "You solved this one already. Well done!" : "You saw the answer to this one already.");
      if (!done.correct && reveal) reveal.hidden = false;
      unlock();
      return;
    }

    showTries();
    hintBtn.addEventListener("click", function () {
      hint.hidden = false;
      hintBtn.setAttribute("aria-expanded", "true");
      if (!hintRead) sound(SOUNDS.hint);
      hintRead = true;
    });
    revealBtn.addEventListener("click", function () {
      if (finished) return;
      reveal.hidden = false;
      setFeedback("shown", "Here is the answer. Read how it works, then carry on.");
      sendRecord("", false, true);
      finish(false);
    });
    input.addEventListener("input", function () { checkedAsTyped = false; });
    form.addEventListener("submit", function (ev) {
      ev.preventDefault();
      if (finished || input.disabled || checkedAsTyped) return;
      var text = input.value.trim();
      if (!text) {
        setFeedback("empty", "Type your answer first, then press Enter.");
        input.focus();
        return;
      }
      var value = parseNumber(text);
      if (value === null) {
        // Not a number at all: say what is expected; it does not count as a try.
        setFeedback("format", cfg.expect || ("The answer is a number" + (unit ? " of " + unit : "") + ". Type it in digits, for example 25."));
        input.select();
        return;
      }
      tries += 1;
      lastAnswer = text;
      checkedAsTyped = true;
      showTries();
      var correct = sameNumber(value, cfg.answer);
      sendRecord(text, correct, false);
      if (correct) {
        sound(SOUNDS.correct);
        setFeedback("right", cfg.praise || "Correct! Brilliant thinking.");
        finish(true);
        return;
      }
      sound(SOUNDS.wrong);
      var msg = "Not quite. Try again!";
      (cfg.mistakes || []).forEach(function (m) {
        if (sameNumber(value, m[0])) msg = m[1];
      });
      setFeedback("wrong", msg);
      if (tries >= 3) revealBtn.hidden = false;
      input.select();
    });
  }

  // ---- table activity ------------------------------------------------------------------------

  /*
   * Wires a table activity. cfg: table (name the record server files it under) and rows, each
   * { label, answer }. The page holds form.table-activity with one input per row in order,
   * .feedback and a locked a[data-next]. Every complete submission is sent.
   */
  function tableActivity(cfg) {
    var form = document.querySelector("form.table-activity");
    if (!form) return;
    var inputs = form.querySelectorAll("input.cell");
    var feedback = form.querySelector(".feedback");
    var next = document.querySelector("a[data-next][aria-disabled]");

    function unlockNext() {
      if (next) {
        next.removeAttribute("aria-disabled");
        next.classList.remove("locked");
      }
    }
    function markRow(i, ok) {
      inputs[i].classList.toggle("cell-right", ok);
      inputs[i].classList.toggle("cell-wrong", !ok);
      inputs[i].setAttribute("aria-invalid", ok ? "false" : "true");
    }

    // Sent before (the story was left and resumed): the table comes back as it was sent, and the
    // story goes on without sending it again.
    var sent = state.tables[cfg.table];
    if (sent && Array.isArray(sent.rows) && sent.rows.length === inputs.length) {
      var allRight = true;
      for (var r = 0; r < inputs.length; r++) {
        var row = sent.rows[r] || {};
        inputs[r].value = String(row.value == null ? "" : row.value);
        markRow(r, !!row.correct);
        if (!row.correct) allRight = false;
      }
      feedback.className = "feedback " + (allRight ? "right" : "shown");
      feedback.textContent = allRight
        ? "Sent already, and every row is right."
        : "Sent already. You can fix the red rows and send again.";
      unlockNext();
    }

    form.addEventListener("submit", function (ev) {
      ev.preventDefault();
      var rows = [];
      var right = 0;
      for (var i = 0; i < inputs.length; i++) {
        var text = inputs[i].value.trim();
        if (!text) {
          feedback.className = "feedback empty";
          feedback.textContent = "Fill in every row first.";
          inputs[i].focus();
          return;
        }
        var value = parseNumber(text);
        var ok = value !== null && sameNumber(value, cfg.rows[i].answer);
        if (ok) right += 1;
        markRow(i, ok);
        rows.push({ row: cfg.rows[i].label, value: text, correct: ok });
      }
      var data = { rows: rows, right: right, total: rows.length };
      state.tables[cfg.table] = data;
      saveState();
      call(FUNCTIONS.submitTable, {
        // Empty when no name is known yet: the app fills in the name it knows when it sends the record.
        userid: playerName(),
        table: cfg.table,
        data: JSON.stringify(data)
      });
      sound(right === rows.length ? SOUNDS.correct : SOUNDS.wrong);
      feedback.className = "feedback " + (right === rows.length ? "right" : "wrong");
      feedback.textContent = right === rows.length
        ? "All " + rows.length + " rows are right! Sent to the workshop log."
        : right + " of " + rows.length + " rows right, and sent. Fix the red rows and send again.";
      unlockNext();
    });
  }

  // ---- title page ----------------------------------------------------------------------------

  function titlePage() {
    var resume = document.querySelector(".resume");
    var nameForm = document.querySelector("form.name-form");
    var ready = document.querySelector(".ready");
    var input = nameForm.querySelector("input");
    var saved = pageInfo(state.page);

    call(FUNCTIONS.getVersion);
    if (typeof window.quillmereClassLine === "string") window.setRecordClass(window.quillmereClassLine);
    if (!hasBridge()) {
      var v = document.querySelectorAll("[data-app-version]");
      for (var i = 0; i < v.length; i++) v[i].textContent = "Preview";
    }

    function showNameForm() {
      resume.hidden = true;
      ready.hidden = true;
      nameForm.hidden = false;
      input.value = state.playerName || "";
      input.dispatchEvent(new Event("input"));
      input.focus();
    }

    if (saved && saved.index > 0) {
      resume.hidden = false;
      nameForm.hidden = true;
      resume.querySelector(".resume-place").textContent =
        "Chapter " + saved.chapter + ": " + CHAPTERS[saved.chapter] + " \u2014 " + saved.title;
      var go = resume.querySelector("a.resume-button");
      go.href = href(state.page);
      go.setAttribute("data-next", state.page);
      go.focus();
      resume.querySelector("button.new-game").addEventListener("click", function () {
        var name = state.playerName;
        state = freshState();
        state.playerName = name;
        saveState();
        showNameForm();
      });
    } else {
      showNameForm();
    }

    var err = nameForm.querySelector(".feedback");
    var count = nameForm.querySelector(".name-count");
    function showCount() {
      var n = nameLength(input.value);
      if (count) count.textContent = n + " of " + NAME_MAX + " characters";
      if (count) count.classList.toggle("over", n > NAME_MAX);
    }
    input.addEventListener("input", showCount);
    showCount();

    nameForm.addEventListener("submit", function (ev) {
      ev.preventDefault();
      var name = cleanName(input.value);
      if (!name) {
        err.textContent = "Please type your name (or a nickname) first.";
        input.focus();
        return;
      }
      if (nameLength(input.value) > NAME_MAX) {
        err.textContent = "That name is longer than " + NAME_MAX + " characters. Please shorten it or use a nickname.";
        input.focus();
        return;
      }
      err.textContent = "";
      state.playerName = name;
      saveState();
      call(FUNCTIONS.setUserName, { userid: name });
      // The app answers by writing the name into localStorage "username".
      if (!call(FUNCTIONS.fetchUserName)) storeSet(USERNAME_KEY, name);
      sound(SOUNDS.click);
      nameForm.hidden = true;
      ready.hidden = false;
      showName();
      watchName(5000);
      ready.querySelector("a[data-next]").focus();
    });

    var change = ready.querySelector("button.change-name");
    if (change) change.addEventListener("click", showNameForm);
  }

  // ---- start ---------------------------------------------------------------------------------

  var state = loadState();

  function start() {
    // The app may have been started again since the name was given: it hears the name on every page,
    // before anything this page records.
    var known = playerName();
    if (known) call(FUNCTIONS.setUserName, { userid: known });
    var info = pageInfo(current);
    if (info && info.index > 0 && state.page !== current) {
      // Arriving here (from a link or back from a mini-game) makes this the saved place, and the app
      // keeps it too.
      state.page = current;
      if (state.visited.indexOf(current) < 0) state.visited.push(current);
      saveState();
      postGameState();
    }
    buildTopbar();
    showName();
    watchName(2000);
    wireLinks();
    var arrive = document.body.getAttribute("data-arrive-sound");
    if (arrive) sound(arrive);
    if (document.body.getAttribute("data-role") === "title") titlePage();
    var solvedCount = document.querySelector("[data-solved-count]");
    if (solvedCount) {
      var n = 0;
      for (var k in state.solved) if (state.solved[k] && state.solved[k].correct) n++;
      solvedCount.textContent = String(n);
    }
  }

  window.QM = {
    problem: problem,
    tableActivity: tableActivity,
    sound: sound,
    playerName: playerName,
    pages: PAGES.map(function (p) { return p.page; })
  };

  start();
})();
