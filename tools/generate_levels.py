#!/usr/bin/env python3
"""Writes assets/scenes/Level1-5.json from the layouts below (run from anywhere: python3 tools/generate_levels.py).

The level files are the truth the game reads; this script is how they were laid out. Keep it in step
with any hand edit of a level, or the next run of it will undo that edit."""
import json, os, sys
ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))

def comp(t, **fields):
    c = {"type": t}
    if fields: c["fields"] = fields
    return c

def obj(name, components=None, children=None, **kw):
    o = {"name": name}
    o.update(kw)
    if components: o["components"] = components
    if children: o["children"] = children
    return o

def inst(template, name, position, overrides=None, **kw):
    o = {"template": template, "name": name, "position": position}
    o.update(kw)
    if overrides: o["overrides"] = overrides
    return o

def rect(anchor, size, offset=(0, 0), pivot=None):
    f = {"Anchor": list(anchor), "Size": list(size)}
    if offset != (0, 0): f["Offset"] = list(offset)
    if pivot: f["Pivot"] = list(pivot)
    return comp("UiRect", **f)

def label(text, size, colour="#FFFFFF"):
    return comp("TextLabel", Text=text, FontSize=size, Colour=colour)

def button(name, text, anchor, size, offset, colour, text_size=64):
    return obj(name, [rect(anchor, size, offset), comp("Image", Sprite="rounded", Colour=colour), comp("Button")],
               [obj("Label", [comp("UiRect", FillParent=True), label(text, text_size)])])

def upgrade_button(name, x, icon):
    return obj(name, [rect((0.5, 0.5), (300, 360), (x, 0)), comp("Image", Sprite="rounded", Colour="#FFFFFF"), comp("Button"),
                      comp("UpgradeButton", _levelTitle=f"UI/Warmup/Content/Shop/{name}/Level", _nameTitle=f"UI/Warmup/Content/Shop/{name}/Name",
                           _priceTitle=f"UI/Warmup/Content/Shop/{name}/Price/Text", _iconImage=f"UI/Warmup/Content/Shop/{name}/Icon")], [
        obj("Name", [rect((0.5, 1), (280, 70), (0, -45)), label("", 44, "#1E2A4A")]),
        obj("Icon", [rect((0.5, 0.55), (120, 120)), comp("Image", Sprite=icon, Colour="#FFC93C")]),
        obj("Level", [rect((0.5, 0.3), (280, 56)), label("", 38, "#5B6787")]),
        obj("Price", [rect((0.5, 0), (240, 70), (0, 45)), comp("Image", Sprite="rounded", Colour="#2ED573")], [
            obj("Coin", [rect((0, 0.5), (44, 44), (36, 0)), comp("Image", Sprite="coin", Colour="#FFC93C")]),
            obj("Text", [rect((0.5, 0.5), (160, 60), (20, 0)), label("", 44)]),
        ]),
    ])

# Layers: 3 ground, 6 player, 7 ammo bundle, 8 obstacle, 9 tower, 10 enemy, 12 finish, 14 money, 15 damage gate, 16 fire-rate gate.
POPUPS = []

def popup(z, x, text, height=2.2):
    """A floating text over a pickup, shown when the character passes through it.

    The popup's node turns its forward axis to the camera, and a world label reads the right way
    round only from behind (looking along its forward), so the label sits on a child turned half a
    turn about the vertical axis."""
    name = f"Popup {z} {x}"
    POPUPS.append((name, text))
    return obj(name, [comp("BoxCollider", IsTrigger=True, Size=[1.6, 2, 0.6], Center=[0, 1, 0]), comp("TriggerEventRelay", _tag="Player", _once=True)], [
        obj("Text", [comp("InfoPopupText", _titleText=f"Items/{name}/Text/Label", _yPositionChangeRange={"Min": 1.2, "Max": 1.8},
                          _xPositionChangeRange={"Min": -0.4, "Max": 0.4}, _dissappearRange={"Min": 0.7, "Max": 0.9})], [
            obj("Label", [comp("Canvas", RenderMode="WorldSpace"), comp("TextLabel", Text="", FontSize=0.7, Colour="#FFFFFF")], rotation=[0, 180, 0]),
        ], position=[0, height, 0]),
    ], position=[x, 0, z])

def ammo(z, x, n):
    return [inst("AmmoBundle", f"Ammo {z} {x}", [x, 0, z], [{"path": "", "component": "AmmoPickup", "fields": {"PickupCount": n}}]), popup(z, x, f"+{n}")]

def coin(z, x, amount=10):
    return [inst("Coin", f"Coin {z} {x}", [x, 0, z], [{"path": "", "component": "MoneyPickup", "fields": {"_pickupAmount": amount}}], layer=14), popup(z, x, f"+{amount}", 1.6)]

def pct(v):
    p = round(v * 100)
    return f"+{p}" if p > 0 else f"{p}"

def gate(kind, z, x, value):
    if kind == "damage":
        return [inst("DamageGate", f"Damage {z} {x}", [x, 0, z], [{"path": "", "component": "DamagePickup", "fields": {"DamageMultiplier": value}}], layer=15),
                popup(z, x, f"{pct(value)}% Damage", 3.4)]
    # The fire-rate value is a delay: a shorter delay (negative multiplier) means more rounds per minute.
    return [inst("FireRateGate", f"FireRate {z} {x}", [x, 0, z], [{"path": "", "component": "FireRatePickup", "fields": {"FireRateMultiplier": value}}], layer=16),
            popup(z, x, f"{pct(-value)}% RPM", 3.4)]

def obstacle(z, x, width=2.2):
    return obj(f"Obstacle {z} {x}", [comp("BoxCollider", IsTrigger=True, Size=[width, 1.2, 0.6], Center=[0, 0.6, 0])], [
        obj("Bar", [comp("MeshRenderer", Mesh="Cube", Material="materials/Obstacle", CastsBlobShadow=True)], position=[0, 0.6, 0], scale=[width, 1.2, 0.6]),
        obj("Stripe", [comp("MeshRenderer", Mesh="Cube", Material="materials/Track")], position=[0, 0.6, -0.31], scale=[width * 0.9, 0.25, 0.02]),
    ], layer=8, position=[x, 0, z])

def mover(z, x0, x1, speed):
    """An obstacle that slides between two marks; a spark flashes each time it arrives."""
    name = f"Mover {z}"
    return obj(name, [comp("BoxCollider", IsTrigger=True, Size=[1.6, 1.2, 0.6], Center=[0, 0.6, 0]),
                      comp("PositionChanger", _isLooping=True, _startInRandomPositionInRange=True, _startingLocation=f"Items/{name}Marks/A", _endLocation=f"Items/{name}Marks/B",
                           _moveSpeedRange={"Min": speed, "Max": speed * 1.3}, _restDurationRange={"Min": 0.2, "Max": 0.5})], [
        obj("Bar", [comp("MeshRenderer", Mesh="Cube", Material="materials/Obstacle", CastsBlobShadow=True)], position=[0, 0.6, 0], scale=[1.6, 1.2, 0.6]),
        obj("Spark", [comp("ParticleEffect", Duration=0.3, Looping=False, PlayOnSpawn=False, RateOverTime=0, Bursts=[{"Time": 0, "Count": 14}], MaxParticles=32,
                           MinLifetime=0.25, MaxLifetime=0.4, MinSpeed=3, MaxSpeed=5, MinSize=0.12, MaxSize=0.2, StartColour="#FFE27A", EndColour="#FF475700", Shape="Sphere", Radius=0.3),
                      comp("ParticleRenderer", Material="materials/Sparkle")], position=[0, 1.3, 0]),
    ], layer=8, position=[x0, 0, z]), obj(f"{name}Marks", children=[obj("A", position=[x0, 0, z]), obj("B", position=[x1, 0, z])])

def turner(z, speed):
    """A bar that swings between two angles across the middle of the track."""
    name = f"Turner {z}"
    return obj(name, [comp("RotationChanger", _isLooping=True, _startingLocation=f"Items/{name}Marks/A", _endLocation=f"Items/{name}Marks/B",
                           _rotationSpeedRange={"Min": speed, "Max": speed}, _restDurationRange={"Min": 0.3, "Max": 0.6})], [
        obj("Hub", [comp("MeshRenderer", Mesh="Cylinder", Material="materials/TrackEdge")], position=[0, 0.4, 0], scale=[0.5, 0.8, 0.5]),
        obj("Arm", [comp("MeshRenderer", Mesh="Cube", Material="materials/Obstacle", CastsBlobShadow=True), comp("BoxCollider", IsTrigger=True)],
            layer=8, position=[1.6, 0.6, 0], scale=[3.2, 0.35, 0.35]),
    ], position=[0, 0, z]), obj(f"{name}Marks", children=[obj("A", rotation=[0, -40, 0], position=[0, 0, z]), obj("B", rotation=[0, 40, 0], position=[0, 0, z])])

def decorations(length):
    """Cones and flags along the edges: odd levels show cones, even levels flags, and each spot picks one of two colours."""
    out = []
    for i, z in enumerate(range(10, length - 40, 24)):
        for side in (-5.2, 5.2):
            name = f"Deco {z} {side}"
            out.append(obj(name, [comp("ObjectRandomizer", _objectsToRandomize=[f"Decor/Cones/{name}/A", f"Decor/Cones/{name}/B"])], [
                obj("A", [comp("MeshRenderer", Mesh="Cone", Material="materials/TrackEdge", CastsBlobShadow=True)], position=[0, 0.6, 0], scale=[0.8, 1.2, 0.8]),
                obj("B", [comp("MeshRenderer", Mesh="Cone", Material="materials/PlayerGreen", CastsBlobShadow=True)], position=[0, 0.6, 0], scale=[0.8, 1.2, 0.8]),
            ], position=[side, 0, z]))
    return [obj("Decor", [comp("ProgressionBasedActivator", _activationType="Odd", _objectsToActivateList=["Decor/Cones"])], [
                obj("Cones", children=out, active=False)]),
            obj("Flags", [comp("ProgressionBasedActivator", _activationType="Even", _objectsToActivateList=["Flags/Poles"])], [
                obj("Poles", children=[obj(f"Flag {z}", [comp("MeshRenderer", Mesh="Cylinder", Material="materials/Gold")], position=[5.2, 1.2, z], scale=[0.15, 2.4, 0.15])
                                       for z in range(22, length - 40, 48)], active=False)])]

def cleanups(items, length):
    """Volumes the character passes that remove the stretch of track it has left behind."""
    out = []
    done = set()
    for cz in range(70, length - 40, 60):
        behind = [f"Items/{i['name']}" for i in items if "position" in i and i["position"][2] < cz - 12 and i["name"] not in done
                  and not i["name"].startswith(("Damage ", "FireRate "))]
        done.update(i["name"] for i in items if "position" in i and i["position"][2] < cz - 12)
        if not behind: continue
        out.append(obj(f"Cleanup {cz}", [comp("BoxCollider", IsTrigger=True, Size=[10, 4, 1], Center=[0, 2, 0]),
                                          comp("SceneCleanup", _objectsToDestroyList=behind, _tagToCheck="Player")], position=[0, 0, cz]))
    return out

def level(n, layout):
    length = layout["length"]
    tower_z = length - 30
    finish_z = tower_z - 14
    enemy_z = tower_z + 6
    POPUPS.clear()
    items = []
    for z, f in layout["items"]:
        made = f(z)
        if isinstance(made, (list, tuple)): items.extend(made)
        else: items.append(made)
    cam_target = obj("FinishLook", position=[0, 2.5, tower_z - 2])
    objects = [
        obj("GameManager", [
            comp("GameManager", _playerBase="Player#Player", _levelProgression="GameManager",
                 _plugins=["Services#CurrencySystem", "Services#UpgradeSystem", "Services#AudioSystem", "Services#HapticSystem"] + (["Services#HelperHandSystem"] if layout.get("hand") else []),
                 _stateConfigurablesList=[
                     {"Type": "Warmup", "Panel": "UI/Warmup", "PanelActivationTime": -1},
                     {"Type": "Gameplay", "ObjectsToDisableList": ["UI/Warmup/Content"]},
                     {"Type": "Fail", "Panel": "UI/Fail", "PanelActivationTime": 1.2},
                     {"Type": "Win", "Panel": "UI/Win", "PanelActivationTime": 1.5},
                 ]),
            comp("LevelProgression", _currentData="data/LevelProgression", _levelText="UI/Warmup/Content/Title"),
            comp("HUD", _levelProgression="GameManager", _levelText="UI/HUD/LevelLabel"),
        ]),
        obj("Services", [
            comp("CurrencySystem", _currencyTitles=["UI/HUD/Money/Text"]),
            comp("UpgradeSystem", _availableUpgrades=["data/upgrades/StartingAmmo", "data/upgrades/Damage", "data/upgrades/FireRate"],
                 _upgradeButtons=["UI/Warmup/Content/Shop/Ammo", "UI/Warmup/Content/Shop/Damage", "UI/Warmup/Content/Shop/FireRate"]),
            comp("AudioSystem", _oneShotAudioSource="Services/OneShot", _oneShotPitchAudioSource="Services/PitchShot"),
            comp("HapticSystem"),
        ] + ([comp("HelperHandSystem", _hideWhenNotClicked=True, _useActiceStates=True, _activeStates=["Warmup", "Gameplay"], _handObj="UI/Hand",
                    _punchScale=[0.3, 0.3, 0], _punchDuration=0.4, _punchVibration=4, _punchElasticity=0.5)] if layout.get("hand") else []),
            [obj("OneShot", [comp("AudioSource")]), obj("PitchShot", [comp("AudioSource")])]),
        obj("Input", [comp("PlayerInput", SingleTouch=True, _type="Mobile", _touchWorldPositionDetectionLayer=[3]),
                      comp("AxisSteering", _runner="Player#Player", _speed=7)]),
        obj("Camera", [comp("Camera", FieldOfView=60, NearClip=0.1, FarClip=500)], tag="MainCamera", position=[0, 7, -9]),
        obj("FollowCam", [comp("PositionFollower", _target="Player", _offset=[0, 6.5, -8.5], _followSpeed=40),
                          comp("VirtualCamera", Priority=10, LookAt="Player/CameraTarget", Noise="data/CameraShake", AmplitudeGain=0),
                          comp("LensrigShake")], position=[0, 6.5, -8.5]),
        obj("Feedback", [comp("StateEventRelay", _state="Fail"), comp("CameraShakeRequest", _intensity=2.5, _time=0.6)], [
            obj("OnWin", [comp("StateEventRelay", _state="Win")]),
        ]),
        obj("Track", children=[
            obj("Ground", [comp("MeshRenderer", Mesh="Cube", Material="materials/Track"), comp("BoxCollider")],
                layer=3, position=[0, -0.5, length / 2 - 6], scale=[8, 1, length + 20]),
            obj("EdgeLeft", [comp("MeshRenderer", Mesh="Cube", Material="materials/TrackEdge")], position=[-4.1, -0.35, length / 2 - 6], scale=[0.2, 1.3, length + 20]),
            obj("EdgeRight", [comp("MeshRenderer", Mesh="Cube", Material="materials/TrackEdge")], position=[4.1, -0.35, length / 2 - 6], scale=[0.2, 1.3, length + 20]),
            obj("Arena", [comp("MeshRenderer", Mesh="Cube", Material="materials/Arena")], position=[0, -0.49, tower_z], scale=[7.6, 1, 24]),
        ]),
        inst("Player", "Player", [0, 0, 0], [{"path": "", "component": "Player", "fields": {"_playerInput": "Input", "_characterID": layout["character"],
              "_bulletsLeftTitle": "UI/Win/Content/BulletsLeft/Value", "_moneyBonusTitle": "UI/Win/Content/Bonus/Value"}},
              {"path": "", "component": "StackCreator", "fields": {"_currentType": layout["stack"]}}]),
        obj("Items", children=items),
        obj("Cleanup", children=cleanups(items, length)),
        *decorations(length),
        obj("Finish", [comp("BoxCollider", IsTrigger=True, Size=[8, 3, 1], Center=[0, 1.5, 0]), comp("Finish", _finishCamera="FinishCam")], [
            obj("Stripe", [comp("MeshRenderer", Mesh="Cube", Material="materials/Finish")], position=[0, 0.02, 0], scale=[8, 0.05, 1.2]),
        ], layer=12, position=[0, 0, finish_z]),
        obj("FinishCam", [comp("VirtualCamera", Priority=20, LookAt="FinishLook", Noise="data/CameraShake", AmplitudeGain=0), comp("LensrigShake")],
            position=[3.5, 6, finish_z - 8], active=False),
        cam_target,
        inst(layout["tower"], "Tower", [0, -0.1, tower_z], [{"path": "", "component": "Tower", "fields": {"TowerHealth": layout["towerHealth"]}}] if layout["tower"] == "Tower"
             else [{"path": "", "component": "Tower", "fields": {"_startingNumber": layout["gradient"][0], "_increment": layout["gradient"][1]}}]),
        inst("Enemy", "Enemy", [0, -0.1, enemy_z], [{"path": "", "component": "Enemy", "fields": {"_maxHealth": layout["enemyHealth"]}}]),
        obj("UI", [comp("Canvas", RenderMode="ScreenOverlay")], [
            obj("HUD", [rect((0.5, 1), (1080, 170), (0, 0), (0.5, 1))], [
                obj("LevelLabel", [rect((0.5, 0.5), (500, 110)), label("Level : 1", 66, "#1E2A4A")]),
                obj("Money", [rect((1, 0.5), (260, 100), (-40, 0), (1, 0.5)), comp("Image", Sprite="rounded", Colour="#1E2A4A")], [
                    obj("Coin", [rect((0, 0.5), (64, 64), (50, 0)), comp("Image", Sprite="coin", Colour="#FFC93C")]),
                    obj("Text", [rect((0.5, 0.5), (160, 80), (25, 0)), label("0", 54, "#FFC93C")]),
                ]),
            ]),
            obj("Warmup", [comp("WarmupStatePanel", _content="UI/Warmup/Content")], [
                obj("Content", [comp("UiRect", FillParent=True)], [
                    obj("TapToStart", [comp("UiRect", FillParent=True), comp("Image", Sprite="rounded", Colour="#00000000"), comp("Button")]),
                    obj("Title", [rect((0.5, 0.78), (1000, 160)), label("Level 1", 110, "#1E2A4A")]),
                    obj("Hint", [rect((0.5, 0.42), (1000, 120)), label("Tap to start", 80, "#1E2A4A")]),
                    obj("Shop", [rect((0.5, 0), (1080, 700), (0, 0), (0.5, 0))], [
                        upgrade_button("Ammo", -330, "bullet"),
                        upgrade_button("Damage", 0, "damage"),
                        upgrade_button("FireRate", 330, "firerate"),
                    ]),
                ], active=False),
            ]),
            obj("Win", [comp("WinStatePanel", _content="UI/Win/Content")], [
                obj("Content", [comp("UiRect", FillParent=True), comp("Image", Sprite="rounded", Colour="#1E2A4AB0")], [
                    obj("Title", [rect((0.5, 0.74), (1000, 180)), label("Level complete!", 110, "#FFC93C")]),
                    obj("BulletsLeft", [rect((0.5, 0.62), (800, 100))], [
                        obj("Caption", [rect((0.3, 0.5), (440, 100)), label("Bullets left", 60)]),
                        obj("Value", [rect((0.8, 0.5), (220, 100)), label("0", 70, "#FFC93C")]),
                    ]),
                    obj("Bonus", [rect((0.5, 0.54), (800, 100))], [
                        obj("Caption", [rect((0.3, 0.5), (440, 100)), label("Money bonus", 60)]),
                        obj("Value", [rect((0.8, 0.5), (220, 100)), label("+0", 70, "#2ED573")]),
                    ]),
                    button("Continue", "Continue", (0.5, 0.38), (640, 170), (0, 0), "#2ED573"),
                    button("Restart", "Restart", (0.5, 0.25), (640, 150), (0, 0), "#3D7BFF"),
                ], active=False),
            ]),
            *([obj("Hand", [comp("UiRect", Anchor=[0, 0], Size=[170, 170], Pivot=[0.3, 0.9]), comp("Image", Sprite="hand", Colour="#FFFFFF")])] if layout.get("hand") else []),
            obj("Fail", [comp("FailStatePanel", _content="UI/Fail/Content")], [
                obj("Content", [comp("UiRect", FillParent=True), comp("Image", Sprite="rounded", Colour="#1E2A4AB0")], [
                    obj("Title", [rect((0.5, 0.65), (1000, 180)), label("Try again", 110, "#FF4757")]),
                    button("Restart", "Restart", (0.5, 0.4), (640, 170), (0, 0), "#3D7BFF"),
                ], active=False),
            ]),
        ]),
    ]
    bindings = [
        {"from": "UI/Warmup/Content/TapToStart", "event": "Button.OnClick", "to": "GameManager", "call": "GameManager.StartGameplay"},
        {"from": "UI/Warmup/Content/Shop/Ammo", "event": "Button.OnClick", "to": "UI/Warmup/Content/Shop/Ammo", "call": "UpgradeButton.OnUpgrade"},
        {"from": "UI/Warmup/Content/Shop/Damage", "event": "Button.OnClick", "to": "UI/Warmup/Content/Shop/Damage", "call": "UpgradeButton.OnUpgrade"},
        {"from": "UI/Warmup/Content/Shop/FireRate", "event": "Button.OnClick", "to": "UI/Warmup/Content/Shop/FireRate", "call": "UpgradeButton.OnUpgrade"},
        {"from": "UI/Win/Content/Continue", "event": "Button.OnClick", "to": "UI/Win", "call": "WinStatePanel.ContinueButtonClicked"},
        {"from": "UI/Win/Content/Restart", "event": "Button.OnClick", "to": "UI/Win", "call": "WinStatePanel.RestartButtonClicked"},
        {"from": "UI/Fail/Content/Restart", "event": "Button.OnClick", "to": "UI/Fail", "call": "FailStatePanel.RestartButtonClicked"},
        {"from": "Feedback", "event": "StateEventRelay.OnStateEntered", "to": "Feedback", "call": "CameraShakeRequest.Shake"},
        {"from": "Feedback/OnWin", "event": "StateEventRelay.OnStateEntered", "to": "Enemy", "call": "RagdollHandler.SetRagdollActive", "argument": True},
    ]
    for name, text in POPUPS:
        bindings.append({"from": f"Items/{name}", "event": "TriggerEventRelay.OnTriggered", "to": f"Items/{name}/Text", "call": "InfoPopupText.SetTitle", "argument": text})
    for item in items:
        if item.get("name", "").startswith("Mover ") and not item["name"].endswith("Marks"):
            bindings.append({"from": f"Items/{item['name']}", "event": "PositionChanger.OnPositionReached", "to": f"Items/{item['name']}/Spark", "call": "ParticleEffect.Play"})
    return {"format": 1, "objects": objects, "bindings": bindings}

L = {}
# Level 1: a short straight run that anyone wins: bundles in the middle, one bonus gate pair, a few coins.
L[1] = dict(length=180, hand=True, character="Rookie", stack="Snake", tower="Tower", towerHealth=15, enemyHealth=10, items=[
    (20, lambda z: ammo(z, 0, 10)), (34, lambda z: coin(z, -2)), (34, lambda z: coin(z, 2)),
    (50, lambda z: ammo(z, -2, 10)), (50, lambda z: ammo(z, 2, 10)),
    (68, lambda z: gate("damage", z, -1.6, 0.5)), (68, lambda z: gate("damage", z, 1.6, 0.25)),
    (86, lambda z: ammo(z, 0, 10)), (100, lambda z: coin(z, 0)), (104, lambda z: coin(z, 0)),
    (118, lambda z: ammo(z, -2, 8)), (118, lambda z: ammo(z, 2, 8)),
])
# Level 2: the first penalty gates and obstacles to steer around.
L[2] = dict(length=220, character="Rookie", stack="Straight", tower="Tower", towerHealth=30, enemyHealth=16, items=[
    (20, lambda z: ammo(z, 0, 10)),
    (38, lambda z: gate("damage", z, -1.6, 0.5)), (38, lambda z: gate("damage", z, 1.6, -0.3)),
    (54, lambda z: obstacle(z, 0)), (54, lambda z: coin(z, -2.6)), (54, lambda z: coin(z, 2.6)),
    (70, lambda z: ammo(z, -2, 12)), (70, lambda z: ammo(z, 2, 6)),
    (88, lambda z: gate("firerate", z, -1.6, -0.2)), (88, lambda z: gate("firerate", z, 1.6, 0.3)),
    (106, lambda z: obstacle(z, -2)), (106, lambda z: ammo(z, 2, 10)),
    (124, lambda z: coin(z, 0)), (128, lambda z: coin(z, 0)), (132, lambda z: coin(z, 0)),
    (148, lambda z: ammo(z, 0, 12)),
    (162, lambda z: gate("damage", z, -1.6, -0.3)), (162, lambda z: gate("damage", z, 1.6, 0.5)),
])
# Level 3: a gradient tower; alternating sides make the player weave.
L[3] = dict(length=260, character="Commando", stack="Snake", tower="TowerGradient", gradient=(6, 4), enemyHealth=40, items=[
    (20, lambda z: ammo(z, -2, 10)), (20, lambda z: coin(z, 2)),
    (36, lambda z: obstacle(z, -2)), (36, lambda z: ammo(z, 2, 12)),
    (54, lambda z: gate("damage", z, -1.6, 0.5)), (54, lambda z: gate("damage", z, 1.6, -0.4)),
    (72, lambda z: obstacle(z, 2)), (72, lambda z: ammo(z, -2, 12)),
    (90, lambda z: coin(z, 0)), (94, lambda z: coin(z, 0)),
    (108, lambda z: gate("firerate", z, -1.6, 0.3)), (108, lambda z: gate("firerate", z, 1.6, -0.25)),
    (126, lambda z: obstacle(z, 0, 3)), (126, lambda z: coin(z, -3)), (126, lambda z: coin(z, 3)),
    (144, lambda z: ammo(z, -2, 14)), (144, lambda z: ammo(z, 2, 8)),
    (162, lambda z: gate("damage", z, -1.6, -0.4)), (162, lambda z: gate("damage", z, 1.6, 0.5)),
    (180, lambda z: obstacle(z, -2)), (180, lambda z: ammo(z, 2, 14)),
    (196, lambda z: ammo(z, 0, 10)),
    (210, lambda z: mover(z, -2.5, 2.5, 2.5)),
])
# Level 4: a tall uniform tower that wants a damage upgrade or every bonus gate.
L[4] = dict(length=300, character="Rookie", stack="Straight", tower="Tower", towerHealth=300, enemyHealth=90, items=[
    (20, lambda z: ammo(z, 0, 12)),
    (36, lambda z: gate("damage", z, -1.6, -0.3)), (36, lambda z: gate("damage", z, 1.6, 0.5)),
    (52, lambda z: obstacle(z, 2)), (52, lambda z: ammo(z, -2, 14)),
    (68, lambda z: obstacle(z, -2)), (68, lambda z: coin(z, 2)),
    (84, lambda z: gate("firerate", z, -1.6, -0.25)), (84, lambda z: gate("firerate", z, 1.6, 0.3)),
    (100, lambda z: ammo(z, -2, 10)), (100, lambda z: ammo(z, 2, 16)),
    (116, lambda z: obstacle(z, 0, 3)), (116, lambda z: coin(z, -3)), (116, lambda z: coin(z, 3)),
    (132, lambda z: gate("damage", z, -1.6, 0.5)), (132, lambda z: gate("damage", z, 1.6, -0.4)),
    (150, lambda z: ammo(z, 0, 16)),
    (168, lambda z: obstacle(z, -2)), (168, lambda z: ammo(z, 2, 12)),
    (186, lambda z: coin(z, 0)), (190, lambda z: coin(z, 0)), (194, lambda z: coin(z, 0)),
    (210, lambda z: gate("damage", z, -1.6, -0.3)), (210, lambda z: gate("damage", z, 1.6, 0.5)),
    (228, lambda z: ammo(z, -2, 16)), (228, lambda z: obstacle(z, 2)),
    (238, lambda z: turner(z, 60)),
    (247, lambda z: mover(z, 2.5, -2.5, 3)),
])
# Level 5: the longest track: a steep gradient tower and a tough boss; every gate matters.
L[5] = dict(length=340, character="Commando", stack="Snake", tower="TowerGradient", gradient=(15, 10), enemyHealth=140, items=[
    (20, lambda z: ammo(z, 0, 14)),
    (36, lambda z: obstacle(z, -2)), (36, lambda z: ammo(z, 2, 12)),
    (52, lambda z: gate("damage", z, -1.6, 0.5)), (52, lambda z: gate("damage", z, 1.6, -0.5)),
    (68, lambda z: obstacle(z, 2)), (68, lambda z: ammo(z, -2, 14)),
    (84, lambda z: gate("firerate", z, -1.6, 0.3)), (84, lambda z: gate("firerate", z, 1.6, -0.25)),
    (100, lambda z: obstacle(z, 0, 3)), (100, lambda z: coin(z, -3)), (100, lambda z: coin(z, 3)),
    (116, lambda z: ammo(z, -2, 16)), (116, lambda z: ammo(z, 2, 10)),
    (132, lambda z: gate("damage", z, -1.6, -0.5)), (132, lambda z: gate("damage", z, 1.6, 0.5)),
    (148, lambda z: obstacle(z, -2)), (148, lambda z: ammo(z, 2, 16)),
    (164, lambda z: coin(z, 0)), (168, lambda z: coin(z, 0)),
    (184, lambda z: obstacle(z, 2)), (184, lambda z: ammo(z, -2, 16)),
    (200, lambda z: gate("damage", z, -1.6, 0.5)), (200, lambda z: gate("damage", z, 1.6, -0.3)),
    (216, lambda z: ammo(z, 0, 18)),
    (232, lambda z: obstacle(z, -2)), (232, lambda z: coin(z, 2)),
    (248, lambda z: gate("firerate", z, -1.6, -0.25)), (248, lambda z: gate("firerate", z, 1.6, 0.3)),
    (264, lambda z: ammo(z, -2, 14)), (264, lambda z: ammo(z, 2, 14)),
    (276, lambda z: turner(z, 70)),
    (286, lambda z: mover(z, -2.5, 2.5, 3.5)),
])

for n, layout in L.items():
    with open(os.path.join(ROOT, "assets", "scenes", f"Level{n}.json"), "w") as f:
        json.dump(level(n, layout), f, indent=2)
        f.write("\n")
with open(os.path.join(ROOT, "assets", "materials", "Arena.json"), "w") as f:
    json.dump({"format": 1, "type": "Material", "fields": {"Colour": "#E3D9FF"}}, f, indent=2); f.write("\n")

# The files are written as json.dump lays them out; the format command turns them into the canonical form CI checks.
written = [os.path.join("assets", "scenes", f"Level{n}.json") for n in L] + [os.path.join("assets", "materials", "Arena.json")]
import subprocess
sys.exit(subprocess.call(["dotnet", "run", "--project", os.path.join(ROOT, "src", "AmmoRush"), "--",
                          "--assets", os.path.join(ROOT, "assets"), "format"] + [os.path.join(ROOT, w) for w in written]))
