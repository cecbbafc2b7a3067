#!/usr/bin/env python3
"""Fault runs against the real executable; see scripts/faults.sh for the two parts and the figures."""
import argparse
import json
import os
import random
import re
import shutil
import signal
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src/Gridville.Desktop/bin/Release/net10.0/Gridville")
TOWN = os.path.join(ROOT, "tests/Gridville.Tests/Traffic/Data/SaveData_0")
CITY, PREFS, LOG = "SaveData_0", "prefs.json", "gridville.log"
START_MONEY = 2000


def run(data, *args, seconds=0.3, script=None, timeout=60):
    cmd = [GAME, "--headless", "--data-dir", data, "--seconds", str(seconds), "--stats"]
    if script:
        cmd += ["--script", script]
    p = subprocess.run(cmd + list(args), capture_output=True, text=True, timeout=timeout)
    stats = None
    lines = [l for l in p.stdout.splitlines() if l.startswith("{")]
    if lines:
        try:
            stats = json.loads(lines[-1])
        except ValueError:
            pass
    return p.returncode, stats, p.stderr


def log_lines(data):
    try:
        with open(os.path.join(data, LOG), encoding="utf-8", errors="replace") as f:
            return f.read().splitlines()
    except OSError:
        return []


def temporary_files(data):
    return [n for n in os.listdir(data) if n.startswith(".") and n.endswith(".tmp")]


def city_records(path):
    """The structure list of a city file, or None when it is not a sound city."""
    try:
        with open(path, encoding="utf-8") as f:
            root = json.load(f)
    except (OSError, ValueError):
        return None
    if not isinstance(root, dict) or not isinstance(root.get("structuresData"), list):
        return None
    return root["structuresData"]


def sound_prefs(path):
    try:
        with open(path, encoding="utf-8") as f:
            root = json.load(f)
    except (OSError, ValueError):
        return False
    return isinstance(root, dict) and all(isinstance(v, str) for v in root.values())


def building_script(folder, rng, length):
    """Roads laid and sold again one cell a press, just north of the town, in a random order of rows."""
    steps = [{"wait": 0.1}, {"click": "welcomeDismissButton"}, {"click": "openBuildPanelButton"}]
    while len(steps) < length:
        z = rng.randint(33, 36)
        xs = list(range(rng.randint(12, 20), rng.randint(28, 38)))
        for tool in ("placeRoadButton", "sellBuildingsButton"):
            steps.append({"click": tool})
            for x in xs:
                steps += [{"pointerCell": [x, z]}, {"press": "left"}, {"release": "left"}]
    path = os.path.join(folder, "build.json")
    with open(path, "w") as f:
        json.dump(steps, f)
    return path


def kill_loop(runs, seed, work):
    rng = random.Random(seed)
    data = os.path.join(work, "kill-data")
    os.makedirs(data)
    shutil.copy(TOWN, os.path.join(data, CITY))
    base = len(city_records(os.path.join(data, CITY)))
    script = building_script(work, rng, 6000)
    figures = dict(runs=0, killed_while_building=0, corrupt=0, lost=0, money_reset=0, failed_restarts=0,
                   temporary_left_by_kill=0, temporary_left_after_next_start=0, saves_during_runs=0)
    problems = []
    last_money = None
    for k in range(runs):
        figures["runs"] += 1
        proc = subprocess.Popen([GAME, "--headless", "--data-dir", data, "--seconds", "60", "--script", script,
                                 "--seed", str(k)], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        time.sleep(rng.uniform(0.6, 4.0))
        alive = proc.poll() is None
        proc.send_signal(signal.SIGKILL)
        proc.wait()
        figures["killed_while_building"] += alive
        figures["saves_during_runs"] += sum("Successfully saved data" in l for l in log_lines(data))

        left = temporary_files(data)
        figures["temporary_left_by_kill"] += bool(left)
        records = city_records(os.path.join(data, CITY))
        prefs_ok = not os.path.exists(os.path.join(data, PREFS)) or sound_prefs(os.path.join(data, PREFS))
        if records is None or not prefs_ok:
            figures["corrupt"] += 1
            problems.append(f"run {k}: city sound {records is not None}, preferences sound {prefs_ok}")
        elif sum(1 for r in records if r["position"]["z"] < 33) < base:
            # The script builds and sells only north of the town: fewer of the town's records is a loss.
            figures["lost"] += 1
            problems.append(f"run {k}: {len(records)} records, the town had {base}")

        # The next start: it must read both files without a word against them and clear the temporary files.
        code, stats, _ = run(data)
        lines = log_lines(data)
        errors = [l for l in lines if " ERROR " in l]
        if code != 0 or stats is None or errors:
            figures["failed_restarts"] += 1
            problems.append(f"run {k}: restart exit {code}, errors {errors[:2]}")
        if temporary_files(data):
            figures["temporary_left_after_next_start"] += 1
            problems.append(f"run {k}: temporary files after the next start: {temporary_files(data)}")
        if left and not any("temporary file" in l and "left by an earlier run" in l for l in lines):
            problems.append(f"run {k}: the next start did not say it removed {left}")
        if stats is not None:
            money = stats.get("money")
            if any("Stored money entry" in l or "Preference file" in l for l in lines) or \
                    (last_money is not None and last_money != START_MONEY and money == START_MONEY):
                figures["money_reset"] += 1
                problems.append(f"run {k}: money {money} after {last_money}")
            last_money = money
            if stats.get("structures", 0) < base:
                figures["lost"] += 1
                problems.append(f"run {k}: {stats.get('structures')} structures loaded, the town had {base}")
        print(f"kill run {k + 1}/{runs}: {'killed while building' if alive else 'had ended'}, "
              f"temporary files left {len(left)}, money {last_money}", flush=True)
    return figures, problems


def mutations(city, prefs):
    """(name, file, bytes or None for a folder) for the table."""
    rows = []
    for name, good in ((CITY, city), (PREFS, prefs)):
        n = len(good)
        for at in sorted({0, 1, 2, 7, 31, n // 4, n // 3, n // 2, 3 * n // 4, n - 2, n - 1}):
            rows.append((f"cut to {at} of {n} bytes", name, good[:at]))
        for i in range(16):
            at = n * i // 16 + i % 3
            flipped = bytearray(good)
            flipped[at] ^= 1 << (i % 7)
            rows.append((f"bit {i % 7} flipped at {at}", name, bytes(flipped)))
        rows += [(("empty"), name, b""), ("whitespace", name, b" \n\t\r\n "), ("an array root", name, b"[]"),
                 ("null", name, b"null"), ("a folder in place of the file", name, None)]
    text = city.decode()
    # A zoned structure's level (a road's level means nothing) and a coordinate.
    level, x = r'(?<="buildingType":4,)"level":\d+', r'"x":-?[0-9.]+'
    for desc, pattern, b in [
        ("the key in another case", "structuresData", "StructuresData"),
        ("an empty object", None, "{}"),
        ("another object", None, '{"positionData":[{"x":1,"y":0,"z":2}]}'),
        ("the list as an object", None, '{"structuresData":{}}'),
        ("a level as text", level, '"level":"1"'),
        ("the largest level", level, '"level":2147483647'),
        ("a negative level", level, '"level":-1000000'),
        ("a level beyond 32 bits", level, '"level":1e30'),
        ("a huge coordinate", x, '"x":1e30'),
        ("a negative coordinate", x, '"x":-12'),
        ("NaN for a coordinate", x, '"x":NaN'),
        ("a coordinate as text", x, '"x":"12"'),
    ]:
        changed = b if pattern is None else re.sub(pattern, b, text, count=1)
        assert changed != text, desc
        rows.append((desc, CITY, changed.encode()))
    ptext = prefs.decode()
    rows += [("a number for a value", PREFS, b'{"money":63944}'),
             ("a null value", PREFS, (ptext[:ptext.index(':') + 1] + "null}").encode()),
             ("a money value cut short", PREFS, (ptext[:-6] + '"}').encode())]
    return rows


def held(folder, content):
    for dirpath, _, files in os.walk(folder):
        for f in files:
            p = os.path.join(dirpath, f)
            try:
                if os.path.getsize(p) == len(content) and open(p, "rb").read() == content:
                    return True
            except OSError:
                pass
    return False


def table(work):
    # Sound files to damage: the town, and a preference file with the money its player had.
    seed_dir = os.path.join(work, "table-seed")
    os.makedirs(seed_dir)
    shutil.copy(TOWN, os.path.join(seed_dir, CITY))
    def one_road(name, x):
        path = os.path.join(work, name)
        with open(path, "w") as f:
            json.dump([{"wait": 0.1}, {"click": "welcomeDismissButton"}, {"click": "openBuildPanelButton"},
                       {"click": "placeRoadButton"}, {"pointerCell": [x, 34]}, {"press": "left"}, {"release": "left"},
                       {"wait": 0.1}], f)
        return path
    # The seed's road and the cases' road on different cells: every case pays and saves both files.
    run(seed_dir, seconds=1.5, script=one_road("seed-road.json", 19))
    script = one_road("one-road.json", 20)
    city = open(os.path.join(seed_dir, CITY), "rb").read()
    prefs = open(os.path.join(seed_dir, PREFS), "rb").read()

    rows = mutations(city, prefs)
    figures = dict(cases=0, crashed=0, bytes_lost=0, unexplained=0, kept_aside=0, loaded_silently=0)
    problems = []

    def case(desc, name, content):
        figures["cases"] += 1
        data = tempfile.mkdtemp(prefix="case-", dir=work)
        other = PREFS if name == CITY else CITY
        open(os.path.join(data, other), "wb").write(prefs if other == PREFS else city)
        path = os.path.join(data, name)
        if content is None:
            os.makedirs(os.path.join(path, "inside"))
        else:
            open(path, "wb").write(content)
        code, stats, _ = run(data, seconds=1.0, script=script)
        lines = log_lines(data)
        said = [l for l in lines if (" WARN " in l or " ERROR " in l) and (name in l or "money" in l)]
        aside = [n for n in os.listdir(data) if n.startswith(name + ".unreadable-")]
        verdict = []
        if code != 0 or stats is None:
            figures["crashed"] += 1
            verdict.append(f"exit {code}")
        if content is None:
            if not any(os.path.isdir(os.path.join(data, n, "inside")) for n in aside):
                figures["bytes_lost"] += 1
                verdict.append("the folder was not kept")
        elif held(data, content):
            pass
        elif said:
            figures["bytes_lost"] += 1
            verdict.append("damage was found, but the damaged bytes are gone")
        else:
            # Still a sound file (a flipped bit in a digit, say): read whole, and saved again after the road.
            figures["loaded_silently"] += 1
        if aside:
            figures["kept_aside"] += 1
            if not said:
                figures["unexplained"] += 1
                verdict.append("kept aside without a log line")
        if verdict:
            problems.append(f"{name}: {desc}: {', '.join(verdict)}")
        note = f" ({said[0].split('] ', 1)[-1][:120]})" if said else ""
        print(f"table: {name}: {desc}: {'; '.join(verdict) or 'ok'}{note}", flush=True)

    for desc, name, content in rows:
        case(desc, name, content)

    # A planted link: the target outside the data folder is read, never written.
    for name in (CITY, PREFS, LOG, "analytics.jsonl"):
        target = os.path.join(work, "outside-" + name)
        original = (city if name == CITY else prefs if name == PREFS else b"someone else's file\n")
        open(target, "wb").write(original)

        def plant(data, name=name, target=target):
            p = os.path.join(data, name)
            if os.path.lexists(p):
                os.remove(p)
            os.symlink(target, p)

        def untouched(data, name=name, target=target, original=original):
            out = []
            if open(target, "rb").read() != original:
                out.append("the link's target was written")
            # The analytics file is only written when an event is sent; the others at every start or save.
            if os.path.islink(os.path.join(data, name)) and name != "analytics.jsonl":
                out.append("the link is still there")
            return out

        figures["cases"] += 1
        data = tempfile.mkdtemp(prefix="link-", dir=work)
        open(os.path.join(data, CITY), "wb").write(city)
        open(os.path.join(data, PREFS), "wb").write(prefs)
        plant(data)
        code, stats, _ = run(data, seconds=1.0, script=script)
        verdict = ([f"exit {code}"] if code != 0 or stats is None else []) + untouched(data)
        figures["crashed"] += code != 0 or stats is None
        if verdict:
            problems.append(f"{name}: a planted link: {', '.join(verdict)}")
        print(f"table: {name}: a planted link: {'; '.join(verdict) or 'ok'}", flush=True)

    # A folder that refuses writes: one error, the game plays on.
    figures["cases"] += 1
    data = tempfile.mkdtemp(prefix="readonly-", dir=work)
    open(os.path.join(data, CITY), "wb").write(city)
    open(os.path.join(data, PREFS), "wb").write(prefs)
    run(data, seconds=0.2)
    os.chmod(data, 0o555)
    immutable = False
    probe = os.path.join(data, ".probe")
    try:
        open(probe, "w").close()
        os.remove(probe)
        immutable = subprocess.run(["chattr", "+i", data], capture_output=True).returncode == 0
    except OSError:
        pass
    try:
        code, stats, err = run(data, seconds=4.0, script=script)
    finally:
        if immutable:
            subprocess.run(["chattr", "-i", data])
        os.chmod(data, 0o755)
    # The services' start-up says on its own line that it cannot probe the folder; the saving says it once.
    errors = [l for l in err.splitlines() if " ERROR " in l and "[FirebaseManager/" not in l]
    verdict = ([f"exit {code}"] if code != 0 or stats is None else []) + \
              ([f"{len(errors)} errors for 4 s of income"] if len(errors) != 1 else []) + \
              (["the city changed"] if open(os.path.join(data, CITY), "rb").read() != city else [])
    figures["crashed"] += code != 0 or stats is None
    if verdict:
        problems.append(f"a read-only folder: {', '.join(verdict)}")
    print(f"table: a read-only folder: {'; '.join(verdict) or 'ok'}" + (f" ({errors[0].split('] ', 1)[-1][:110]})" if errors else ""), flush=True)
    return figures, problems


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--runs", type=int, default=100)
    ap.add_argument("--seed", type=int, default=1)
    ap.add_argument("--keep", action="store_true", help="keep the work folder")
    ap.add_argument("--only", choices=["kill", "table"])
    a = ap.parse_args()
    work = tempfile.mkdtemp(prefix="gridville-faults-")
    ok = True
    try:
        if a.only != "table":
            figures, problems = kill_loop(a.runs, a.seed, work)
            print("kill loop: " + json.dumps(figures))
            for p in problems:
                print("  " + p)
            ok &= figures["corrupt"] == figures["lost"] == figures["money_reset"] == figures["failed_restarts"] \
                == figures["temporary_left_after_next_start"] == 0 and not problems
        if a.only != "kill":
            figures, problems = table(work)
            print("table: " + json.dumps(figures))
            for p in problems:
                print("  " + p)
            ok &= not problems
    finally:
        if a.keep:
            print("work folder kept: " + work)
        else:
            shutil.rmtree(work, ignore_errors=True)
    print("faults: " + ("passed" if ok else "FAILED"))
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
