#!/usr/bin/env python3
"""Plays the real game window under Xvfb the way the simulator's casual persona describes, and records it.

Usage: tools/replay/casual-session.py OUT.replay [MINUTES] [ECONOMY]   (default 22 minutes, the first map)

The player looks at the game every 20-30 s; in a look it does up to ten things, 0.6-1.6 s apart: it takes the gift
if one is on offer, merges every equal pair (a bottom gun onto a board gun first), puts bottom guns onto free board
slots, buys the next board slot when the money covers it and a gun otherwise, and in about a third of its looks
presses SELL; when the rate-us box comes up after a merge it answers "maybe later" 2-6 s later. It reads what the
screen shows from the game's own saved snapshot (the guns in each slot, the money, the purchase counts), which the
game writes after every purchase, drop and sale, and the rate-us box from the count of its showings the game keeps;
the gift button it cannot read, so it taps where the gift shows in every look, as a player glancing at it would. Every press is held over a frame
(raylib misses a press and release inside one frame). Needs xvfb, xdotool, sqlite3, libgl1-mesa-dri.
"""
import json
import os
import random
import sqlite3
import subprocess
import sys
import tempfile
import time

out = os.path.abspath(sys.argv[1])
minutes = float(sys.argv[2]) if len(sys.argv) > 2 else 22
root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
economy_path = os.path.abspath(sys.argv[3]) if len(sys.argv) > 3 else os.path.join(root, "content/economies/first-map.json")
economy = json.load(open(economy_path))
gun_prices = economy.get("gunPrices", [0, 50, 100, 200, 300, 500, 800])
slot_prices = economy.get("slotPrices", [0, 50, 200, 1000, 5000, 15000, 50000, 100000])
rng = random.Random(2027)

tmp = tempfile.mkdtemp(prefix="tumbleorbs-casual-")
subprocess.run(["dotnet", "build", os.path.join(root, "src/TumbleOrbs.Desktop"), "-c", "Release", "-v", "q", "-nologo"], check=True, stdout=subprocess.DEVNULL)
game = os.path.join(root, "src/TumbleOrbs.Desktop/bin/Release/net10.0/TumbleOrbs.Desktop")
r, w = os.pipe()
xvfb = subprocess.Popen(["Xvfb", "-displayfd", str(w), "-screen", "0", "1280x1024x24", "-nolisten", "tcp"], pass_fds=(w,), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
os.close(w)
display = os.read(r, 16).decode().strip()
env = dict(os.environ, DISPLAY=":" + display)
data = os.path.join(tmp, "data")
frames = int((minutes * 60 + 20) * 60)
proc = subprocess.Popen([game, "--data-dir", data, "--seed", "2027", "--record", out, "--economy", economy_path, "--window", "540x960", "--frames", str(frames)],
                        env=env, stdout=open(os.path.join(tmp, "game.out"), "w"), stderr=open(os.path.join(tmp, "game.err"), "w"))


def xdo(*args):
    return subprocess.run(["xdotool", *args], env=env, capture_output=True, text=True).stdout


wid = ""
for _ in range(300):
    wid = xdo("search", "--name", "^TumbleOrbs$").strip().split("\n")[0]
    if wid:
        break
    time.sleep(0.1)
if not wid:
    sys.exit("no window")
xdo("windowfocus", wid)
geometry = dict(line.split("=") for line in xdo("getwindowgeometry", "--shell", wid).split())
width, height = int(geometry["WIDTH"]), int(geometry["HEIGHT"])

# The game's points (540 x 960, y up) of what the player touches.
bottom = [(60, 170), (150, 170), (240, 170), (60, 80), (150, 80), (240, 80)]
board = [(140, 725), (400, 725), (140, 625), (400, 625), (140, 525), (400, 525), (140, 432.5), (400, 432.5)]
buy, sell, gift, maybe_later = (520, 152), (520, 56), (60, 330), (162, 340)


def move(p):
    xdo("mousemove", "--window", wid, str(round(p[0] * width / 540)), str(round((960 - p[1]) * height / 960)))


def click(p):
    move(p)
    time.sleep(0.03)
    xdo("mousedown", "1")
    time.sleep(0.06)
    xdo("mouseup", "1")


def drag(a, b):
    move(a)
    xdo("mousedown", "1")
    time.sleep(0.06)
    for s in range(1, 17):
        move((a[0] + (b[0] - a[0]) * s / 16, a[1] + (b[1] - a[1]) * s / 16))
        time.sleep(0.025)
    time.sleep(0.08)
    xdo("mouseup", "1")


def stored(key):
    try:
        with sqlite3.connect(f"file:{os.path.join(data, 'prefs.db')}?mode=ro", uri=True, timeout=1) as db:
            row = db.execute("SELECT value FROM prefs WHERE key = ?", (key,)).fetchone()
        return row[0] if row else None
    except sqlite3.Error:
        return None


def seen():
    """What the screen shows, as the game last saved it."""
    try:
        text = stored("lastLevel")
        return json.loads(text) if text else None
    except ValueError:
        return None


answered = 0


def answer_dialog():
    """The rate-us box covers the board after some merges: read it for a few seconds, then "maybe later"."""
    global answered
    shown = stored("zurate_kacdefagosterildi")
    if shown is None or int(shown) <= answered:
        return False
    time.sleep(rng.uniform(2, 6))
    click(maybe_later)
    answered = int(shown)
    # Presses in the moment after the box closes reach nothing.
    time.sleep(0.5)
    return True


def gun_price(s):
    n = s["gunsCreateLevels"]
    return gun_prices[n] if n < len(gun_prices) else s["gunsCreateLevelsEnd"]


def act(s, sell_now):
    ui, guns, status, money = s["gunsUI"], s["gunsReceiveGuns"], s["gunReceiveStatus"], s["moneyTotal"]
    placed = [(level, board[i], True) for i, level in enumerate(guns) if level >= 0]
    waiting = [(level, bottom[i], False) for i, level in enumerate(ui) if level >= 0]
    everything = waiting + placed
    for a in everything:
        for b in everything:
            # Bottom onto board first, then board onto board, then bottom onto bottom (never a board gun onto a bottom one).
            if a is b or a[0] != b[0] or a[0] >= 9 or (a[2] and not b[2]):
                continue
            drag(a[1], b[1])
            return "merge"
    free = [i for i, st in enumerate(status) if st == 2 and guns[i] < 0]
    if free and waiting:
        drag(waiting[0][1], board[free[0]])
        return "place"
    locked = [i for i, st in enumerate(status) if st == 1]
    count = s["openBallReceiveCount"]
    if locked and count < len(slot_prices) and money >= slot_prices[count]:
        press = board[locked[0]]
        move(press)
        xdo("mousedown", "1")
        time.sleep(0.08)
        xdo("mouseup", "1")
        return "slot"
    if -1 in ui and money >= gun_price(s):
        click(buy)
        return "buy"
    if sell_now:
        click(sell)
        return "sell"
    return None


time.sleep(2)
start = time.time()
looks = 0
done = {}
while time.time() - start < minutes * 60 and proc.poll() is None:
    time.sleep(rng.uniform(20, 30))
    looks += 1
    sell_now = rng.random() < 0.3
    click(gift)
    time.sleep(rng.uniform(0.6, 1.6))
    for _ in range(9):
        if answer_dialog():
            done["dialog"] = done.get("dialog", 0) + 1
        s = seen()
        if s is None:
            break
        what = act(s, sell_now)
        if what is None:
            break
        if what == "sell":
            sell_now = False
        done[what] = done.get(what, 0) + 1
        time.sleep(rng.uniform(0.6, 1.6))
    if answer_dialog():
        done["dialog"] = done.get("dialog", 0) + 1
    print(f"{(time.time() - start) / 60:5.1f} min look {looks}: {done}", flush=True)

# Let the game run out its frames and write the recording's end.
proc.wait()
xvfb.terminate()
print(f"recorded {out} ({os.path.getsize(out)} bytes), exit {proc.returncode}; looks {looks}, {done}")
