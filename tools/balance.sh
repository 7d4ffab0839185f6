#!/usr/bin/env bash
# Balance by measurement: the bot plays a new zoo from a first start with several seeds; prints a
# table of the game's milestones in seconds of game time (docs/balance.md keeps the last one), and
# checks the aims: the first sale within 30 s, the first unlock within 75 s, something bought or
# brought home at least every five minutes, the zoo complete at 30 to 60 minutes, every unit accounted for.
# Usage: tools/balance.sh [MINUTES] [SEEDS...]   (defaults: 60 minutes, seeds 1 to 5)
set -euo pipefail
cd "$(dirname "$0")/.."
minutes=${1:-60}
shift || true
seeds=("$@")
[ ${#seeds[@]} -gt 0 ] || seeds=(1 2 3 4 5)
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet build src/Desktop -c Release >/dev/null
game=src/Desktop/bin/Release/net10.0/ZooRanger.Desktop
# Each run its own settings and its own new save: a measured run never continues a zoo, nor touches the player's.
for s in "${seeds[@]}"; do
  "$game" --headless --autoplay --seed "$s" --frames $((minutes * 3600)) \
    --settings "$out/settings-$s.json" --save "$out/save-$s.json" --report "$out/report-$s.json" >/dev/null &
done
wait
python3 - "$minutes" "$out"/report-*.json <<'PY'
import json, sys
minutes = int(sys.argv[1])
def t(v): return "—" if v is None else f"{v:.0f}"
def first(purchases, pred):
    return next((s for s, w in purchases if pred(w)), None)
rows, problems = [], []
for path in sorted(sys.argv[2:], key=lambda p: int(p.rsplit("-", 1)[1].split(".")[0])):
    r = json.load(open(path))
    p = r["play"]
    seed = path.rsplit("-", 1)[1].split(".")[0]
    opened, pur, done = p["cageOpenedSeconds"], p["purchases"], p["zooCompleteSeconds"]
    times = [0] + [s for s, _ in pur if done is None or s <= done]
    gaps = [b - a for a, b in zip(times, times[1:])]
    gap = max(gaps) if gaps else None
    books = 25 + p["moneyEarned"] - p["moneySpent"] == p["money"]
    hires = first(pur, lambda w: w in ("Cashier", "Keeper", "Stable hand"))
    rows.append((seed, p["firstSaleSeconds"], opened[1] if len(opened) > 1 else None, opened[3] if len(opened) > 3 else None,
                 first(pur, lambda w: w == "home panda"), first(pur, lambda w: w == "home tiger"), first(pur, lambda w: w == "home flamingo"),
                 hires, done, gap, len(pur), p["sales"], p["rarePaid"], p["money"], p["deaths"], r["errorCount"], "yes" if books else "NO"))
    if p["firstSaleSeconds"] is None or p["firstSaleSeconds"] > 30: problems.append(f"seed {seed}: first sale {p['firstSaleSeconds']}")
    if len(opened) < 2 or opened[1] > 75: problems.append(f"seed {seed}: first unlock {opened[1:2]}")
    if gap is None or gap > 300: problems.append(f"seed {seed}: a gap of {gap} s between purchases")
    if minutes >= 60 and (done is None or not 1800 <= done <= 3600): problems.append(f"seed {seed}: zoo complete at {done}")
    if minutes >= 60 and sorted(p["rareHome"]) != ["flamingo", "panda", "tiger", "unicorn"]: problems.append(f"seed {seed}: rare home {p['rareHome']}")
    if r["errorCount"] or not books: problems.append(f"seed {seed}: {r['errorCount']} errors, books {'balance' if books else 'do not balance'}")
print(f"| seed | first sale | first unlock | every cage open | panda home | tiger home | flamingo home | first hire | zoo complete | longest gap | purchases | sales in {minutes} min | rare visitors' coins | money at the end | deaths | errors | books |")
print("|" + "---|" * 17)
for row in rows:
    print("| " + " | ".join([row[0]] + [t(v) for v in row[1:10]] + [str(v) for v in row[10:]]) + " |")
print()
print("aims met" if not problems else "aims NOT met:\n  " + "\n  ".join(problems))
PY
