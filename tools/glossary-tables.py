#!/usr/bin/env python3
"""Writes the generated half of docs/glossary.md: every component of the game with its subsystem and plain meaning,
and the design's fields, operations and routines of each (meanings from the code's own comments, else the design's
tables, else the KNOWN table below). Everything above "## Components" in the glossary is written by hand and kept.
Run from the repository root: python3 tools/glossary-tables.py DESIGN.md (the design document) [--print]"""
import io, os, re, sys
from contextlib import redirect_stdout

design = open(sys.argv[1], encoding="utf-8").read() if len(sys.argv) > 1 else ""
parts = re.split(r"(?m)^# ", design)
SUB = {"Flow": "game flow", "Player": "player", "Level": "level content", "Scoring": "scoring", "Services": "services",
       "Ui": "interface", "Audio": "sound", "Art": "art", "Wiring": "scenes", "Host": "services", "Daily": "daily run",
       "DailyPlay": "daily run", "Replays": "game flow", "StandIns": "services", "Bot": "player",
       "Posting": "daily run", "Rolliko.Rules": "Rolliko", "Rolliko.Content": "Rolliko"}

def clean(t):
    t = re.sub(r"\s*\((?:see )?(?:this )?Parts? [0-9.,– and]*\)", "", t)
    t = re.sub(r"(?:this |of )?Parts? [0-9.]*(–[0-9.]+)?", "", t)
    t = re.sub(r"\s+([,;.])", r"\1", t).replace("|", "/").strip(" ,;")
    return t if len(t) > 3 and not re.fullmatch(r"[0-9. s]+", t) else ""

def part_of(name):
    best, n = None, 0
    for p in parts:
        c = p.count(f"`{name}`")
        if c > n: best, n = p, c
    return best or ""

def meaning_in(text, name):
    for where in (text, design):
        m = re.search(r"(?m)^\| `" + re.escape(name) + r"` \|(.*)\|\s*$", where)
        if m:
            cells = [c.strip() for c in m.group(1).split("|")]
            for c in reversed(cells):
                if clean(c): return clean(c)
        m = re.search(r"`" + re.escape(name) + r"` \(([^)]{3,160})\)", where)
        if m and clean(m.group(1)): return clean(m.group(1))
    return ""

def in_design(name): return f"`{name}`" in design

comps = []
docs = {}
# Plain meanings for names the design's tables leave without one (by component, or for every component).
KNOWN = {
    ("ativajump", "ativa"): "after a wait, switches the jump on again (unplaced)",
    ("PlayerJump", "ativa"): "0.18 s after a take-off, arms the dive (golpebaixo)",
    ("botoesUI1", "iniciogamee"): "the start control's press: hides the start screen, swaps the cameras and starts the first level",
    ("destroylvl1", "off"): "the object it keeps switched off",
    ("Energy", "decreaseHealth"): "a bonus contact: drains 10 from the meter and pays the rung it lands on",
    ("Energy", "creaseHealth"): "a tea cup: fills the meter back to the top (spelt as the design spells it, for \"increase\")",
    ("GameControl", "scoreText"): "score label of an older scoring scheme (unplaced)",
    ("GameControl", "gameOvertext"): "game-over label of an older scheme; declared, read by no operation",
    ("GameControl", "score"): "score counter of an older scheme (unplaced)",
    ("GameControl", "gameOver"): "game-over flag of an older scheme (unplaced)",
    ("GameControl", "scrollSpeed"): "scroll speed of an older scheme; declared, read by no operation",
    ("GameOver2", "gameoverui"): "1 s after the hit: hides the level interface and shows the game-over screen",
    ("gameoverplayer", "gameoverui"): "1 s after the hit: hides the level interface and shows the game-over screen",
    ("GameOver2", "pausegame"): "3 s after the hit: freezes the game (time scale 0)",
    ("gameoverplayer", "pausegame"): "3 s after the hit: freezes the game (time scale 0)",
    ("gameoverplayer", "quebrando1"): "declared, started by nothing: the way back from the second slicing pose",
    ("golpelado", "soltandoow"): "after the release: the strike's follow-through and the way back to the stance",
    ("lvlTUTORIAL", "primeiro"): "the tutorial level's timetable: boards one by one, with the two instruction screens between",
    ("lvlTUTORIAL", "tutorial1"): "opens the first instruction screen (the jump) and freezes the game",
    ("lvlTUTORIAL", "tutorial2z"): "opens the second instruction screen (the slice) and freezes the game",
    ("ScoreManager", "SetScoreText"): "writes the score into its three labels",
    ("SocialSDKController", "Login"): "asks the social network to log the player in",
    ("SocialSDKController", "Logout"): "logs the player out",
    ("SocialSDKController", "Share"): "shares the game's link",
    ("SocialSDKController", "Invite"): "invites friends (an app request)",
    ("SocialSDKController", "GetFriends"): "asks for the friends list and shows the names",
    ("voltandogolpe", "barracheia"): "the charge bar's \"full\" look (barra cheia: full bar)",
    ("voltandogolpe", "golpeando"): "the slice in progress: the strike pose, then back",
}
COMPONENTS = {
    "ativajump": "switches the chef's jump back on 0.5 s after its first frame (unplaced)",
    "botoesUI": "the restart control: time scale back to 1, then \"Main\" reloads (restartt)",
    "botoesUI1": "the start control: hides the start screen, swaps the start camera for the play camera, switches the first level on (iniciogamee)",
    "debugposicao": "keeps a stance picture switched off every fixed step (unplaced)",
    "debugposicao1": "keeps the crouch picture off and the chef's own picture hidden every fixed step (unplaced)",
    "destroyobjects1": "clean-up timer of 35 s (unplaced; boards use destroyobjects, 25 s)",
    "disablenumeros": "hides a score pop-up 0.3 s after it shows",
    "disablenumeros1": "hides a score pop-up 0.5 s after it shows",
    "FPS": "asks for 300 frames a second at boot",
    "disableJUMP": "keeps the chef's jump off every fixed step (unplaced)",
    "CameraFollow2D": "the camera that follows the chef upwards; switched off at a take-off and by blockers, on again at a landing",
    "GameControl": "the game controller of an older scheme (score, game over, scroll); unplaced",
}
for k in range(0, 10):
    COMPONENTS["changechildtag" + (str(k) if k else "")] = f"a progress marker: gives its eight marker objects the tag \"barra{k if k else ''}\" before the first frame"
COMPONENTS["changechildtag10"] = "turns a board into a normal landing 0.5 s after its first frame (unplaced)"
COMPONENTS["changechildtag11"] = "turns a board into a normal landing 2.5 s after its first frame (unplaced)"
for k in range(1, 7): KNOWN[("GameOver2", f"barra{k}")] = f"interface bar {k}, hidden when the game-over screen shows"
for k in range(1, 11): KNOWN[("lvlTUTORIAL", f"plat{k}")] = f"board A of the tutorial's step {k} (plat{k}B is board B)"
for k, (fill, pct) in enumerate([("0.1", 10), ("0.13", 13), ("0.07", 7), ("0.08", 8), ("0.06", 6), ("0.055", 5), ("0.05", 5), ("0.04", 4), ("0.03", 3), ("0.0285", 3)]):
    KNOWN[("spawnLVLS", "barraprogressao" + (str(k) if k else ""))] = f"one progress step: both bars +{fill}, percentage +{pct} (called by a marker tagged \"barra{k if k else ''}\")"
for root, _, files in (w for game in ("src/Rolliko.Rules", "src/Rolliko.Content", "src/Rolliko") for w in os.walk(game)):
    if "/obj" in root or "/bin" in root or "Testing" in root or "Vocabulary" in root: continue
    for f in sorted(files):
        if not f.endswith(".cs"): continue
        path = os.path.join(root, f)
        src = open(path, encoding="utf-8").read()
        for m in re.finditer(r"((?:\s*///[^\n]*\n)*)(?:\[[^\]]*\]\s*)*public (?:sealed |abstract )?(?:partial )?class (\w+)[^:\n{;]*: *(\w+)", src):
            doc, name, base = m.group(1), m.group(2), m.group(3)
            summary = " ".join(l.strip()[3:].strip() for l in doc.strip().splitlines())
            summary = re.sub(r"</?summary>|<see cref=\"([^\"]*)\"\s*/>|<c>|</c>|<paramref name=\"(\w+)\"/>", lambda x: x.group(1) or x.group(2) or "", summary).strip()
            start = m.end()
            depth, i = 0, src.find("{", start)
            body = ""
            if i >= 0 and src.find(";", start) > i or (i >= 0 and src.find(";", start) < 0):
                j = i
                while j < len(src):
                    if src[j] == "{": depth += 1
                    elif src[j] == "}":
                        depth -= 1
                        if depth == 0: break
                    j += 1
                body = src[i:j]
            fields = []
            for fm in re.finditer(r"(?m)((?:^    ///[^\n]*\n)*)^    public (?!override|static|const|abstract|sealed|class|enum|struct|readonly record)([\w<>\[\]?,. ]+?) (\w+(?:\s*,\s*\w+)*)\s*(=[^;]*)?;", body):
                d = " ".join(l.strip()[3:].strip() for l in fm.group(1).strip().splitlines())
                d = re.sub(r"</?summary>|<see cref=\"([^\"]*)\"\s*/>|<c>|</c>", lambda x: x.group(1) or "", d).strip()
                for n in fm.group(3).split(","):
                    fields.append(n.strip())
                    docs[n.strip()] = d
            ops = re.findall(r"(?m)^    public (?:override )?void (\w+)\(", body)
            routines = re.findall(r"(?m)^    private IEnumerator<Wait> (\w+)\(", body)
            folder = os.path.basename(root)
            comps.append((name, base, SUB.get(folder, folder), summary, fields, ops, routines))

hooks = {"Awake", "Start", "Update", "FixedUpdate", "OnCollisionEnter", "OnTriggerEnter", "OnPointerDown", "OnPointerUp", "OnApplicationPause"}
def tables():
    print("## Components\n")
    print("| component | subsystem | what it is |")
    print("|---|---|---|")
    for name, base, sub, summary, *_ in sorted(comps, key=lambda c: c[0].lower()):
        mark = "" if in_design(name) else " (ours)"
        print(f"| `{name}`{mark} | {sub} | {COMPONENTS.get(name) or summary or meaning_in(part_of(name), name) or '—'} |")
    print("\n## Fields, operations and routines\n")
    print("By component; a field is a scene reference or a tunable, an operation is called by other components or by the")
    print("scene's controls, a routine runs in steps with waits between them.\n")
    for name, base, sub, summary, fields, ops, routines in sorted(comps, key=lambda c: c[0].lower()):
        fields = [n for n in fields if in_design(n)]
        ops = [o for o in ops if in_design(o)]
        routines = [r for r in routines if in_design(r)]
        names = fields + [o for o in ops if o not in hooks] + routines
        if not names or not in_design(name): continue
        text = part_of(name)
        print(f"**`{name}`**\n")
        print("| name | kind | meaning |")
        print("|---|---|---|")
        for n in fields:
            print(f"| `{n}` | field | {KNOWN.get((name, n)) or meaning_in(text, n) or docs.get(n) or '—'} |")
        for o in ops:
            if o in hooks: continue
            print(f"| `{o}` | operation | {KNOWN.get((name, o)) or meaning_in(text, o) or '—'} |")
        for r in routines:
            print(f"| `{r}` | routine | {KNOWN.get((name, r)) or meaning_in(text, r) or '—'} |")
        print()

out = io.StringIO()
with redirect_stdout(out):
    tables()
if "--print" in sys.argv:
    print(out.getvalue(), end="")
else:
    path = "docs/glossary.md"
    text = open(path, encoding="utf-8").read()
    head = text[:text.index("## Components")] if "## Components" in text else text
    open(path, "w", encoding="utf-8").write(head + out.getvalue())
