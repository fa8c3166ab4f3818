# Writes the scenes of the screens before and after a level: Splash, MainMenu, LevelSelection, GameOver, Levels.
# Usage: python3 tools/screens/gen.py src/Desktop/content/scenes
import json, sys, os

OUT = sys.argv[1]

PANEL = [0.05, 0.07, 0.12, 0.9]
GOLD = [1, 0.85, 0.29, 1]
WHITE = [1, 1, 1, 1]
SOFT = [0.82, 0.86, 0.93, 1]
BLUE = [0.2, 0.45, 0.85, 1]
GREEN = [0.2, 0.62, 0.3, 1]
RED = [0.75, 0.25, 0.2, 1]
ORANGE = [0.85, 0.55, 0.1, 1]
SHADOW = [0, 0, 0, 0.55]
DIM = [0.02, 0.03, 0.06, 0.6]

def rect(amin, amax, pivot, pos, size):
    return {"type": "UiRect", "settings": {"AnchorMin": amin, "AnchorMax": amax, "Pivot": pivot, "AnchoredPosition": pos, "SizeDelta": size}}

def at(ax, ay, x, y, w, h):
    """A fixed-size box whose centre sits (x, y) from the anchor point (ax, ay) of the parent."""
    return rect([ax, ay], [ax, ay], [0.5, 0.5], [x, y], [w, h])

STRETCH = rect([0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0])

def obj(name, comps=None, children=None, active=True, scale=None, **kw):
    o = {"name": name}
    if not active:
        o["active"] = False
    if scale is not None:
        o["transform"] = {"scale": scale}
    for k, v in kw.items():
        o[k] = v
    if comps:
        o["components"] = comps
    if children:
        o["children"] = children
    return o

def text_comp(txt, size, color=WHITE, align="MiddleCenter"):
    return {"type": "UiText", "settings": {"Color": color, "Text": txt, "FontSize": size, "Alignment": align, "RaycastTarget": False}}

def text(name, txt, size, r, color=WHITE, align="MiddleCenter", shadow=False, active=True):
    """Text in rectangle r; with a shadow, a dark copy 3 px down and right sits under it."""
    if not shadow:
        return obj(name, [r, text_comp(txt, size, color, align)], active=active)
    s = size / 30.0
    return obj(name, [r], [
        obj("shadow", [rect([0, 0], [1, 1], [0.5, 0.5], [round(3 * s, 1), round(3 * s, 1)], [0, 0]), text_comp(txt, size, SHADOW, align)]),
        obj("text", [STRETCH, text_comp(txt, size, color, align)]),
    ], active=active)

def image(name, r, color, texture=None, raycast=None, children=None, active=True, scale=None):
    s = {"Color": color}
    if texture:
        s["TextureName"] = texture
    if raycast is not None:
        s["RaycastTarget"] = raycast
    return obj(name, [r, {"type": "UiImage", "settings": s}], children, active=active, scale=scale)

def call(target, component, method, argument=None):
    b = {"target": target, "component": component, "method": method}
    if argument is not None:
        b["argument"] = argument
    return b

def button(name, caption, r, color, clicks, font=28, active=True, extra_children=None, caption_color=WHITE):
    kids = list(extra_children or [])
    if caption is not None:
        kids.append(text("caption", caption, font, STRETCH, caption_color))
    return obj(name, [r, {"type": "UiImage", "settings": {"Color": color}}, {"type": "UiButton", "settings": {"OnClick": clicks}}], kids, active=active)

def panel(name, r, title, children, scale=None, active=True, title_size=40, color=PANEL):
    kids = [text("title", title, title_size, rect([0, 0], [1, 0], [0.5, 0], [0, 30], [0, 60]), GOLD)] + children
    return image(name, r, color, children=kids, scale=scale, active=active)

PANEL_MARK = {"type": "UiPanel"}
GROUP_MARK = {"type": "UiPanel", "settings": {"Modal": False}}

def back(*bindings):
    return {"type": "UiBack", "settings": {"OnBack": list(bindings)}}

def mark(o, *comps):
    o["components"] = o.get("components", []) + list(comps)
    return o

def loading_overlay(name):
    # Modal with no buttons: while the next scene loads, the keys press nothing.
    return mark(image(name, STRETCH, [0.03, 0.04, 0.08, 0.88], active=False, children=[
        text("caption", "LOADING...", 44, at(0.5, 0.5, 0, 0, 600, 80), GOLD),
    ]), PANEL_MARK)

# --- 3D backdrop shared by the screens: a ride's field, hills, a ramp and trees under a sky. ---

def mesh(name, prim, pos, scale, color, rot=None):
    t = {"position": pos, "scale": scale}
    if rot:
        t["rotation"] = rot
    return {"name": name, "transform": t, "components": [
        {"type": "MeshFilter", "settings": {"Primitive": prim}},
        {"type": "MeshRenderer", "settings": {"Color": color}}]}

def backdrop(sky, fog, ambient, sun_rot, cam_pos, cam_rot, camera_extra=None):
    hills = [(-60, -5, 90, 50, 16, 38, "#5f8f3d"), (-15, -6, 80, 46, 18, 36, "#578639"), (25, -4, 95, 52, 13, 34, "#4f7d36"),
             (62, -6, 85, 48, 19, 34, "#5b8a3c"), (100, -7, 75, 46, 22, 34, "#4c7834"), (-100, -6, 70, 44, 18, 32, "#54823a")]
    trees = [(-14, 18), (-9, 26), (-20, 30), (12, 22), (18, 30), (9, 34), (-4, 40), (24, 16)]
    objs = [
        {"name": "Sun", "transform": {"rotation": sun_rot}, "components": [{"type": "Light", "settings": {"Intensity": 1.0}}]},
        {"name": "scenery", "components": [{"type": "SceneEnvironment", "settings": {
            "SkyColor": sky, "AmbientColor": ambient, "Fog": True, "FogColor": fog, "FogStart": 40, "FogEnd": 190}}],
         "children": [
            mesh("field", "box", [0, -0.5, 60], [400, 1, 220], "#6a9a42"),
            mesh("track", "box", [0, 0.01, 10], [80, 0.02, 3], "#8a7356"),
            mesh("ramp", "wedge", [3, 0.6, 10], [3, 1.2, 4], "#b9834a", [0, 90, 0]),
            mesh("table", "box", [9, 0.6, 10], [5, 1.2, 3], "#a47443"),
            mesh("landing", "wedge", [14.5, 0.6, 10], [3, 1.2, 6], "#b9834a", [0, -90, 0]),
            mesh("finish post a", "box", [22, 1.5, 8.4], [0.2, 3, 0.2], "#eeeeee"),
            mesh("finish post b", "box", [22, 1.5, 11.6], [0.2, 3, 0.2], "#eeeeee"),
            mesh("finish banner", "box", [22, 3.1, 10], [0.15, 0.6, 3.4], "#d23c2c"),
         ] + [mesh(f"hill {i}", "sphere", [x, y, z], [sx, sy, sz], c) for i, (x, y, z, sx, sy, sz, c) in enumerate(hills)]
           + [obj(f"tree {i}", None, [mesh("trunk", "cylinder", [x, 1, z], [0.35, 2, 0.35], "#6b4a2b"),
                                       mesh("crown", "sphere", [x, 2.9, z], [2.2, 2.6, 2.2], "#3f7a34")]) for i, (x, z) in enumerate(trees)]},
    ]
    cam = {"name": "Main Camera", "transform": {"position": cam_pos, "rotation": cam_rot},
           "components": [{"type": "Camera", "settings": {"FieldOfView": 55}}] + (camera_extra or [])}
    return objs + [cam]

def audio_script():
    return {"type": "AudioScript", "settings": {"bgMusic": "music", "buttonClick": "click", "horn": "horn", "Failed": "fail", "Complete": "complete"}}

LISTENER = {"type": "AudioListener"}

STORE = "https://store.example/apps/"
URLS_RESULTS = {"harbourStoreUrl": STORE + "harbour", "skylineStoreUrl": STORE + "skyline", "lighthouseStoreUrl": STORE + "lighthouse",
                "orchardStoreUrl": STORE + "orchard", "quarryStoreUrl": STORE + "quarry"}

def title_block(title, subtitle=None, y=120, size=96):
    kids = [text("title", title, size, at(0.5, 0, 0, y, 1100, size + 20), GOLD, shadow=True)]
    if subtitle:
        kids.append(text("subtitle", subtitle, 26, at(0.5, 0, 0, y + size / 2 + 26, 900, 40), WHITE, shadow=True))
    return kids

# --- Splash ---

def splash():
    objs = [obj("ad manager", [{"type": "AdManager", "settings": {"isTestMod": True}}])]
    objs += backdrop("#f0b878", "#f3c89a", [0.5, 0.45, 0.45], [25, 200, 0], [0, 2.0, -14], [-2, 0, 0])
    objs.append(obj("Canvas", [{"type": "UiCanvas"}, {"type": "Splash"}], [
        text("title", "RIDGEFLIP", 150, at(0.5, 0, 0, 200, 1200, 170), GOLD, shadow=True),
        text("subtitle", "MOTORCYCLE STUNTS", 36, at(0.5, 0, 0, 310, 900, 50), WHITE, shadow=True),
        image("loading bar", at(0.5, 1, 0, -70, 420, 56), PANEL, children=[
            text("caption", "LOADING...", 26, STRETCH, WHITE),
        ]),
    ]))
    return {"scene": "Splash", "objects": objs}

# --- MainMenu ---

def main_menu():
    M = lambda method, arg=None: [call("/Canvas", "MainMenu", method, arg)]
    objs = backdrop("#87bde9", "#a9cdec", [0.4, 0.42, 0.48], [50, -30, 0], [-2, 2.6, -12], [6, 10, 0], [audio_script(), LISTENER])
    links = [("SponsorAppsButton", "MORE GAMES", "SponsorApps"), ("PrivacyButton", "PRIVACY", "Privacy"),
             ("LighthouseButton", "LIGHTHOUSE", "Lighthouse"), ("OrchardButton", "ORCHARD", "Orchard")]
    # The dialog is authored at full size and opens at 0.6, so its sizes are 1 / 0.6 of what shows.
    S = lambda what: [call("/Canvas/SettingDialogue", "SettingsScreen", "Press", what)]
    ROW = [0.11, 0.14, 0.21, 1]
    VALUE = [0.18, 0.22, 0.32, 1]
    FIXED = [0.1, 0.12, 0.17, 1]
    def row_label(name, caption, x, y, w=400):
        return text(name, caption, 34, rect([0, 0], [0, 0], [0, 0.5], [x, y], [w, 60]), SOFT, align="MiddleLeft")
    left, right = 60, 900
    display = [text("display heading", "DISPLAY AND SOUND", 40, rect([0, 0], [0, 0], [0, 0.5], [left, 130], [760, 60]), GOLD, align="MiddleLeft")]
    y = 205
    display += [row_label("sound label", "MENU SOUND", left, y),
                button("MusicOnButton", "ON", at(0, 0, left + 600, y, 300, 70), GREEN, M("MusicOn"), font=34),
                button("MusicOffButton", "OFF", at(0, 0, left + 600, y, 300, 70), RED, M("MusicOff"), font=34, active=False)]
    for name, caption in [("resolution", "WINDOW SIZE"), ("fullscreen", "FULL SCREEN"), ("vsync", "VSYNC"), ("frameCap", "FRAME CAP")]:
        y += 80
        display += [row_label(name + " label", caption, left, y), button(name, "", at(0, 0, left + 600, y, 300, 70), VALUE, S(name), font=34)]
    for name, caption in [("master", "MASTER VOLUME"), ("music", "MUSIC VOLUME"), ("effects", "EFFECTS VOLUME")]:
        y += 80
        display += [row_label(name + " label", caption, left, y),
                    button(f"volume:{name}:down", "-", at(0, 0, left + 480, y, 70, 70), VALUE, S(f"volume:{name}:down"), font=44),
                    text(name + " value", "", 34, at(0, 0, left + 600, y, 160, 70), WHITE),
                    button(f"volume:{name}:up", "+", at(0, 0, left + 720, y, 70, 70), VALUE, S(f"volume:{name}:up"), font=44)]
    controls = [text("controls heading", "CONTROLS", 40, rect([0, 0], [0, 0], [0, 0.5], [right, 130], [300, 60]), GOLD, align="MiddleLeft")]
    for caption, x in [("KEY", right + 400), ("KEY", right + 560), ("PAD", right + 720)]:
        controls.append(text("column " + caption.lower() + str(x), caption, 28, at(0, 0, x, 130, 150, 50), SOFT))
    # As InputBindings.PadLabelOf names the fixed pad controls.
    fixed_pad = {"throttle": "X / RT", "brake": "B / LT", "lean_back": "STICK", "lean_forward": "STICK"}
    actions = [("throttle", "THROTTLE"), ("brake", "BRAKE"), ("lean_back", "LEAN BACK"), ("lean_forward", "LEAN FORWARD"),
               ("pause", "PAUSE"), ("restart", "RESTART"), ("fire", "FIRE"), ("camera", "CAMERA")]
    y = 205
    for action, caption in actions:
        controls += [image(action + " row", rect([0, 0], [0, 0], [0, 0.5], [right - 20, y], [800, 66]), ROW),
                     row_label(action + " label", caption, right, y, 300),
                     text("conflict:" + action, "", 40, at(0, 0, right + 300, y, 40, 60), [1, 0.55, 0.45, 1])]
        for slot in range(2):
            controls.append(button(f"key:{action}:{slot}", "", at(0, 0, right + 400 + 160 * slot, y, 150, 60), VALUE, S(f"key:{action}:{slot}"), font=30))
        if action in fixed_pad:
            controls.append(image("pad fixed:" + action, at(0, 0, right + 720, y, 150, 60), FIXED, children=[
                text("caption", fixed_pad[action], 26, STRETCH, SOFT)]))
        else:
            controls.append(button("pad:" + action, "", at(0, 0, right + 720, y, 150, 60), VALUE, S("pad:" + action), font=30))
        y += 74
    dialog = obj("SettingDialogue", [at(0.5, 0.5, 0, 25, 1700, 1000), {"type": "SettingsScreen"}], [
        image("backdrop", rect([0, 0], [1, 1], [0.5, 0.5], [0, 0], [4000, 4000]), DIM),
        panel("window", STRETCH, "SETTINGS", display + controls + [
            image("divider", rect([0, 0], [0, 0], [0.5, 0], [860, 110], [4, 700]), [0.2, 0.24, 0.33, 1]),
            text("status", "", 30, rect([0, 0], [1, 0], [0.5, 0.5], [0, 835], [-120, 60]), SOFT),
            button("ResetControlsButton", "RESET CONTROLS", at(0.5, 0, -300, 925, 520, 90), ORANGE, S("reset"), font=40),
            button("CloseSettingsButton", "CLOSE", at(0.5, 0, 300, 925, 520, 90), BLUE, M("CloseSettingsButton"), font=46),
        ], title_size=66, color=[0.06, 0.08, 0.13, 1]),
    ], scale=[0, 0, 0])
    mark(dialog, PANEL_MARK, back(call("/Canvas", "MainMenu", "CloseSettingsButton")))
    # Escape on the main menu itself does nothing: the window's close button quits.
    canvas = obj("Canvas", [{"type": "UiCanvas"}, GROUP_MARK, {"type": "MainMenu", "settings": {
        "PlayNextScene": "LevelSelection", "LoadingImg": "LoadingImg", "SettingDialogue": "SettingDialogue",
        "MusicOnButton": "SettingDialogue/window/MusicOnButton", "MusicOffButton": "SettingDialogue/window/MusicOffButton",
        "camera": "/Main Camera",
        "developerPageUrl": "https://store.example/developer/ridgeflip", "privacyPolicyUrl": "https://ridgeflip.example/privacy",
        "lighthouseStoreUrl": STORE + "lighthouse", "orchardStoreUrl": STORE + "orchard"}}],
        title_block("RIDGEFLIP", "MOTORCYCLE STUNTS", y=150, size=110) + [
        image("menu panel", at(0.5, 0, 0, 430, 420, 250), PANEL, children=[
            button("PlayButton", "PLAY", at(0.5, 0, 0, 80, 320, 84), GREEN, M("PlayButton", "LevelSelection"), font=40),
            button("SettingsButton", "SETTINGS", at(0.5, 0, 0, 180, 320, 64), BLUE, M("SettingsButton")),
        ]),
        image("links", at(0.5, 1, 0, -60, 1000, 80), PANEL, children=[
            button(n, c, at(0, 0.5, 130 + 246 * i, 0, 226, 52), [0.18, 0.22, 0.32, 1], M(m), font=22) for i, (n, c, m) in enumerate(links)
        ]),
        dialog,
        loading_overlay("LoadingImg"),
    ])
    objs.append(canvas)
    return {"scene": "MainMenu", "objects": objs}

# --- LevelSelection ---

def level_selection():
    L = lambda method, arg=None: [call("/Canvas", "LevelSelection", method, arg)]
    objs = backdrop("#7fb3df", "#a3c6e6", [0.4, 0.42, 0.48], [50, -30, 0], [4, 3.2, -13], [9, -8, 0], [audio_script(), LISTENER])
    buttons = []
    for n in range(1, 11):
        row, col = divmod(n - 1, 5)
        lock = image("lock", STRETCH, [0.04, 0.05, 0.09, 1], children=[
            image("padlock", at(0.5, 0.5, 0, -6, 56, 56), [0.85, 0.87, 0.92, 1], texture="padlock", raycast=False),
            text("caption", f"LEVEL {n}", 18, at(0.5, 1, 0, -18, 140, 24), SOFT),
        ])
        # The best time and stars under the number and the watch button are shown by LevelSelection on an
        # open level with a best (and a kept run); they come after the lock, which must stay the first child.
        best = obj("best", [at(0.5, 1, 0, -24, 128, 40)], [
            text("time", "", 16, at(0.5, 0, 0, 8, 128, 18), GOLD),
            *[obj(f"star {i}", [at(0.5, 0, -22 + 22 * (i - 1), 28, 20, 20)], [
                image("empty", STRETCH, [0.1, 0.2, 0.45, 1], texture="star", raycast=False),
                image("on", STRETCH, GOLD, texture="star", raycast=False, active=False),
            ]) for i in (1, 2, 3)],
        ], active=False)
        watch = button("watch", "WATCH", at(1, 0, -30, 14, 56, 24), ORANGE, L("Watch", n), font=12, active=False)
        # The number is drawn by the button object itself, so the lock (its first child) covers it.
        b = button(f"Level{n}", None, at(0, 0, 130 + 160 * col, 130 + 160 * row, 136, 136), BLUE, L("LevelNumber", n), extra_children=[lock, best, watch])
        b["components"].insert(2, text_comp(str(n), 56, WHITE))
        buttons.append(b)
    canvas = obj("Canvas", [{"type": "UiCanvas"}, GROUP_MARK, back(call("/Canvas", "LevelSelection", "BackButton", "MainMenu")), {"type": "LevelSelection", "settings": {
        "Levels": [f"Level grid/Level{n}" for n in range(1, 11)], "LoadingImg": "LoadingImg", "PreviousSeneName": "MainMenu"}}],
        title_block("SELECT LEVEL", "FINISH A LEVEL TO OPEN THE NEXT", y=105, size=72) + [
        image("Level grid", at(0.5, 0, 0, 420, 900, 380), PANEL, children=buttons),
        button("BackButton", "BACK", at(0, 1, 130, -60, 200, 60), BLUE, L("BackButton", "MainMenu")),
        loading_overlay("LoadingImg"),
    ])
    objs.append(canvas)
    return {"scene": "LevelSelection", "objects": objs}

# --- GameOver and Levels: the results screens ---

def star_slot(name, x, star_name):
    return obj(name, [at(0.5, 0, x, 140, 84, 84)], [
        image("empty", STRETCH, [0.25, 0.27, 0.33, 1], texture="star", raycast=False),
        image(star_name, STRETCH, GOLD, texture="star", raycast=False, active=False),
    ])

def results(scene):
    G = lambda method: [call("/Canvas", "GameOverScript", method)]
    after_finish = scene == "Levels"
    objs = backdrop("#8cc0e8", "#abcdeb", [0.4, 0.42, 0.48], [50, -30, 0], [10, 3.0, -11], [8, -12, 0], [audio_script(), LISTENER])
    if after_finish:
        success_buttons = [
            button("NextButton", "NEXT LEVEL", at(0.5, 0, 0, 350, 340, 60), GREEN, G("Next")),
            button("LevelSelectionButton", "LEVEL SELECT", at(0.5, 0, -104, 426, 196, 52), BLUE, G("LevelSelectionButton"), font=20),
            button("HomeButton", "MENU", at(0.5, 0, 104, 426, 196, 52), BLUE, G("HomeButton"), font=20),
        ]
    else:
        success_buttons = [
            button("NextButton", "NEXT", at(0.5, 0, 0, 350, 340, 60), GREEN, G("Next")),
            button("RestartButton", "RESTART", at(0.5, 0, -104, 426, 196, 52), BLUE, G("Restart"), font=20),
            button("HomeButton", "HOME", at(0.5, 0, 104, 426, 196, 52), BLUE, G("HomeButton"), font=20),
        ]
    level_labels = [text(f"lvl{n}", f"LEVEL {n}", 22, at(0.5, 0, 0, 88, 300, 28), SOFT, active=False) for n in range(1, 11)]
    success = panel("LevelSuccess", at(0.5, 0, 0, 440, 460, 480), "LEVEL COMPLETE", [
        *(level_labels if after_finish else []),
        star_slot("star 1", -100, "starone"), star_slot("star 2", 0, "startwo"), star_slot("star 3", 100, "starthree"),
        text("reward", "+150 COINS", 30, at(0.5, 0, 0, 206, 400, 40), WHITE),
        obj("BestText", [at(0.5, 0, 0, 240, 440, 26), text_comp("", 20, SOFT)]),
        text("NewBest", "NEW BEST!", 24, at(0.5, 0, 0, 270, 300, 30), ORANGE, active=False),
        text("AllLevelsDone", "ALL TEN LEVELS DONE!", 24, at(0.5, 0, 0, 300, 420, 30), GOLD, active=False),
        *success_buttons,
    ], scale=[0, 0, 0])
    timesup = panel("Timesup", at(0.5, 0, 0, 430, 460, 360), "TIME'S UP", [
        text("reason", "THE COUNTDOWN RAN OUT", 24, at(0.5, 0, 0, 130, 420, 32), SOFT),
        text("penalty", "-10 COINS", 30, at(0.5, 0, 0, 176, 400, 40), WHITE),
        button("RestartButton", "TRY AGAIN", at(0.5, 0, 0, 246, 340, 60), GREEN, G("Restart")),
        button("HomeButton", "HOME", at(0.5, 0, 0, 318, 340, 52), BLUE, G("HomeButton"), font=24),
    ], scale=[0, 0, 0])
    fail = panel("LevelFail", at(0.5, 0, 0, 430, 460, 320), "LEVEL FAILED", [
        text("reason", "THE RIDER DID NOT MAKE IT", 24, at(0.5, 0, 0, 130, 420, 32), SOFT),
        button("RestartButton", "TRY AGAIN", at(0.5, 0, 0, 206, 340, 60), GREEN, G("Restart")),
        button("HomeButton", "HOME", at(0.5, 0, 0, 278, 340, 52), BLUE, G("HomeButton"), font=24),
    ], scale=[0, 0, 0])
    enjoying = panel("enjoying", at(1, 1, -190, -120, 340, 180), "ENJOYING RIDGEFLIP?", [
        text("ask", "RATE IT IN THE STORE", 20, at(0.5, 0, 0, 100, 320, 26), SOFT),
        button("YesButton", "YES", at(0.5, 0, -78, 146, 136, 48), GREEN, G("Yes"), font=24),
        button("NoButton", "NO", at(0.5, 0, 78, 146, 136, 48), BLUE, G("No"), font=24),
    ], scale=[0, 0, 0], title_size=26)
    links = [("HarbourButton", "HARBOUR", "HarbourLink"), ("SkylineButton", "SKYLINE", "SkylineLink"),
             ("LighthouseButton", "LIGHTHOUSE", "Lighthouse"), ("OrchardButton", "ORCHARD", "Orchard"), ("QuarryButton", "QUARRY", "Quarry")]
    more = panel("more games", at(0, 0, 150, 430, 240, 380), "MORE GAMES", [
        button(n, c, at(0.5, 0, 0, 124 + 52 * i, 200, 44), [0.18, 0.22, 0.32, 1], G(m), font=20) for i, (n, c, m) in enumerate(links)
    ], title_size=26)
    settings = {"LevelSuccess": "LevelSuccess", "Timesup": "Timesup", "LevelFail": "LevelFail", "enjoying": "enjoying",
                "starone": "LevelSuccess/star 1/starone", "startwo": "LevelSuccess/star 2/startwo", "starthree": "LevelSuccess/star 3/starthree",
                "loading": "loading", "Earning": "coins/Earning", "adcount": 0, "AllLevelsDone": "LevelSuccess/AllLevelsDone",
                "BestText": "LevelSuccess/BestText", "NewBest": "LevelSuccess/NewBest", **URLS_RESULTS}
    home = back(call("/Canvas", "GameOverScript", "HomeButton"))
    for p in (success, timesup, fail):
        mark(p, PANEL_MARK, home)
    mark(enjoying, PANEL_MARK, back(call("/Canvas", "GameOverScript", "No")))
    comps = [{"type": "UiCanvas"}, GROUP_MARK, home, {"type": "GameOverScript", "settings": settings}]
    if after_finish:
        comps.append({"type": "Levels", "settings": {f"lvl{n}": f"LevelSuccess/lvl{n}" for n in range(1, 11)}})
    canvas = obj("Canvas", comps, title_block("FINISHED!" if after_finish else "RESULTS", None, y=100, size=72) + [
        image("coins", at(0.5, 0, 0, 176, 300, 50), PANEL, children=[
            text("label", "COINS", 24, at(0, 0.5, 70, 0, 120, 40), SOFT),
            obj("Earning", [at(1, 0.5, -90, 0, 160, 40), text_comp("--", 30, GOLD, "MiddleRight")]),
        ]),
        more, success, timesup, fail, enjoying,
        loading_overlay("loading"),
    ])
    objs.append(canvas)
    return {"scene": scene, "objects": objs}

# --- writing: LoopTest's compact style, short lists on one line ---

def dump(v, ind=0):
    pad = "  " * ind
    if isinstance(v, dict):
        inline = json.dumps(v)
        if len(inline) + len(pad) <= 120 and not any(k in v for k in ("children", "objects")):
            return inline
        items = [f'{pad}  {json.dumps(k)}: {dump(x, ind + 1)}' for k, x in v.items()]
        return "{\n" + ",\n".join(items) + "\n" + pad + "}"
    if isinstance(v, list):
        inline = json.dumps(v)
        if len(inline) + len(pad) <= 120:
            return inline
        return "[\n" + ",\n".join(pad + "  " + dump(x, ind + 1) for x in v) + "\n" + pad + "]"
    return json.dumps(v)

HEAD = {
    "Splash": "// The splash: the game's title over a sunset field; it makes the ad manager that every later screen uses.",
    "MainMenu": "// The main menu: title, Play, Settings (the menu's sound toggle and the player's stored settings), links, and the loading cover.",
    "LevelSelection": "// Level selection: ten level buttons, each with its lock image as first child, Back and the loading cover.",
    "GameOver": "// The results screen after a level ends: success, time-up and fail panels grow in from scale 0.",
    "Levels": "// After the finish: the results of a won level with next level, level selection and menu.",
}

NOTE = "// Written by tools/screens/gen.py: change it there and run it again."

for s in [splash(), main_menu(), level_selection(), results("GameOver"), results("Levels")]:
    path = os.path.join(OUT, s["scene"] + ".scene.json")
    with open(path, "w") as f:
        f.write(HEAD[s["scene"]] + "\n" + NOTE + "\n" + dump(s) + "\n")
    print(path, os.path.getsize(path))
