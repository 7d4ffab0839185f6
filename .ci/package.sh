#!/usr/bin/env bash
# The Linux release package as a player gets it: published, unpacked in a folder outside the
# repository, started from yet another folder with no .NET SDK on PATH (and no environment but
# what a desktop would give), the bot playing a minute headless, then a window under Xvfb.
# Usage: .ci/package.sh TEMP_FOLDER
set -euo pipefail
cd "$(dirname "$0")/.."
tmp=$1
mkdir -p "$tmp"
tmp=$(cd "$tmp" && pwd)

OUT="$tmp/release" tools/publish.sh linux-x64 >/dev/null
archive=$(ls "$tmp"/release/zoo-ranger-*-linux-x64.tar.gz)
version=$(dotnet msbuild src/Desktop/Desktop.csproj -getProperty:Version)
case "$archive" in *"zoo-ranger-$version-linux-x64.tar.gz") ;; *) echo "archive $archive is not named with version $version"; exit 1 ;; esac
mkdir -p "$tmp/unpacked" "$tmp/elsewhere" "$tmp/home" "$tmp/nosdk"
tar -C "$tmp/unpacked" -xzf "$archive"
pkg="$tmp/unpacked/zoo-ranger-$version-linux-x64"
for f in zoo-ranger libraylib.so assets/scenes/Startup.json LICENSE README.txt THIRD-PARTY-NOTICES.txt legal/privacy.html \
         zoo-ranger.desktop zoo-ranger.png; do
  test -e "$pkg/$f" || { echo "the package lacks $f"; exit 1; }
done
ls -l "$archive"

# PATH holds one empty folder: no dotnet, and nothing else either. The game needs neither.
bare() { (cd "$tmp/elsewhere" && env -i HOME="$tmp/home" PATH="$tmp/nosdk" LANG=C.UTF-8 "$@"); }
if bare /bin/sh -c 'command -v dotnet' >/dev/null; then echo "dotnet is still on the bare PATH"; exit 1; fi
shown=$(bare "$pkg/zoo-ranger" --version)
test "$shown" = "$version" || { echo "--version printed '$shown', not $version"; exit 1; }

echo "-- the bot, one minute headless"
start=$(date +%s.%N)
bare "$pkg/zoo-ranger" --headless --frames 1 --seed 1 --settings "$tmp/first.json" --new-game --report "$tmp/first-frame.json"
echo "start-up to the first frame: $(python3 -c "import sys; print(round(float(sys.argv[2]) - float(sys.argv[1]), 2))" "$start" "$(date +%s.%N)") s"
bare "$pkg/zoo-ranger" --headless --autoplay --frames 3600 --seed 2 --settings "$tmp/pkg-settings.json" --save "$tmp/pkg-save.json" --report "$tmp/pkg-bot.json"
python3 - "$tmp/pkg-bot.json" "$version" <<'PY'
import json, sys
r = json.load(open(sys.argv[1]))
print("package bot:", r["version"], r["scene"], r["play"]["captures"], "captures", r["play"]["caged"], "caged")
assert r["version"] == sys.argv[2], r["version"]
assert r["errorCount"] == 0, r["errors"]
assert r["scene"] == "Scene" and r["play"]["captures"] >= 1, r["play"]
PY

echo "-- a window under a virtual screen"
xvfb-run -a -s "-screen 0 1280x720x24" /bin/sh -c \
  'cd "$1" && exec env -i HOME="$2" PATH="$3" DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" "$4" --autoplay --frames 900 --seed 1 \
     --settings "$5/win-settings.json" --save "$5/win-save.json" --screenshot "$5/pkg-shot.png" --report "$5/pkg-window.json"' \
  sh "$tmp/elsewhere" "$tmp/home" "$tmp/nosdk" "$pkg/zoo-ranger" "$tmp"
python3 .ci/png_check.py "$tmp/pkg-shot.png" 64
python3 - "$tmp/pkg-window.json" <<'PY'
import json, sys
r = json.load(open(sys.argv[1]))
print("package window:", r["scene"], r.get("fps"), "fps")
assert r["errorCount"] == 0, r["errors"]
assert r["scene"] == "Scene", r["scene"]
PY

echo "-- a first start in a window answered with the Enter key alone"
if ! command -v xdotool >/dev/null 2>&1 || ! command -v Xvfb >/dev/null 2>&1; then
  apt-get update >/dev/null
  apt-get install -y xdotool xvfb >/dev/null
fi
python3 - "$pkg/zoo-ranger" "$tmp" <<'PY'
import json, os, subprocess, sys, time
game, tmp = sys.argv[1], sys.argv[2]
# A display of our own, the first free one from 140.
display = next(n for n in range(140, 400) if not os.path.exists(f"/tmp/.X11-unix/X{n}") and not os.path.exists(f"/tmp/.X{n}-lock"))
xvfb = subprocess.Popen(["Xvfb", f":{display}", "-screen", "0", "1280x720x24"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
try:
    time.sleep(1.5)
    env = {"HOME": f"{tmp}/home", "PATH": f"{tmp}/nosdk", "DISPLAY": f":{display}"}
    settings, report = f"{tmp}/enter-settings.json", f"{tmp}/enter-report.json"
    run = subprocess.Popen([game, "--frames", "900", "--target-fps", "60", "--settings", settings, "--save", f"{tmp}/enter-save.json",
                            "--report", report], cwd=f"{tmp}/elsewhere", env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(5)
    # Held a moment, as a finger does: a press and release sent at once can fall between two polls.
    key = {"DISPLAY": f":{display}", "PATH": os.environ["PATH"]}
    subprocess.run(["xdotool", "keydown", "Return"], env=key, check=True)
    time.sleep(0.12)
    subprocess.run(["xdotool", "keyup", "Return"], env=key, check=True)
    run.wait(timeout=120)
    r = json.load(open(report))
    agreed = json.load(open(settings)).get("PrivacyAgreed")
    print("Enter alone:", r["scene"], "consent", agreed, "errors", r["errorCount"])
    assert r["errorCount"] == 0, r["errors"]
    assert agreed == 1, "the consent was not stored"
    assert r["scene"] == "Scene", r["scene"]
finally:
    xvfb.terminate()
    xvfb.wait()
PY
