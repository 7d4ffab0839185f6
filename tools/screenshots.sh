#!/usr/bin/env bash
# Makes the README's screenshots: the bot plays in a window under a virtual screen and the first
# milestones are pictured; three of them are kept in docs/screenshots/.
set -euo pipefail
cd "$(dirname "$0")/.."
command -v xvfb-run >/dev/null || { echo "needs xvfb-run (apt-get install -y xvfb)" >&2; exit 1; }
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet build src/Desktop -c Release >/dev/null
xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project src/Desktop -c Release --no-build -- \
  --autoplay --seed 1 --frames 3600 --settings "$out/settings.json" --milestone-shots "$out/shots"
mkdir -p docs/screenshots
cp "$out"/shots/*-capture.png docs/screenshots/riding.png
cp "$out"/shots/*-caged.png docs/screenshots/drop-off.png
cp "$out"/shots/*-coins-collected.png docs/screenshots/coins.png
ls -l docs/screenshots
