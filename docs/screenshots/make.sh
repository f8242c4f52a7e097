#!/usr/bin/env bash
# Remakes the README's screenshots. The program draws each one itself, in a window on a virtual
# display (Xvfb), through its own options: --data-dir with a settings file that picks the skin,
# --seed for a reproducible deal and bot, --autoplay for a game in progress, --frames and
# --screenshot for the picture; the end panel is that of a game the bot finished, continued.
# pngquant and optipng, when installed, make the files
# smaller. Game time runs on the clock, so how far a game has come at a given frame differs a
# little from run to run and machine to machine; look at the pictures before committing them.
# Needs: the .NET 10 SDK, xvfb-run, and the libraries listed in the README.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=docs/screenshots
size=1280x720

dotnet build src/Pathlink -nologo -v q >/dev/null
dll=src/Pathlink/bin/Debug/net10.0/Pathlink.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# run NAME SKIN PNG ARGS...: one run in a fresh data folder of its own, in English, in SKIN.
run() {
    local dir=$work/$1 skin=$2 png=$3
    shift 3
    rm -rf "$dir"
    mkdir -p "$dir"
    printf '{\n  "SkinName": "%s",\n  "Language": "en-US"\n}\n' "$skin" >"$dir/settings.json"
    xvfb-run -a -s "-screen 0 ${size}x24" dotnet "$dll" --data-dir "$dir" --size "$size" --screenshot "$png" "$@" >/dev/null
}

# end_panel SKIN PNG SEED: the bot plays one whole game without a window; the game it decided,
# kept for its review as lastgame.dat (the saved game's format), is then continued in the window,
# where its end panel comes up again once the board has shown what lost it.
end_panel() {
    local skin=$1 png=$2 seed=$3 dir=$work/end
    rm -rf "$dir"
    mkdir -p "$dir"
    printf '{\n  "SkinName": "%s",\n  "Language": "en-US"\n}\n' "$skin" >"$dir/settings.json"
    dotnet "$dll" --headless --data-dir "$dir" --seed "$seed" --autoplay --games 1 >/dev/null
    cp "$dir/lastgame.dat" "$dir/save.dat"
    xvfb-run -a -s "-screen 0 ${size}x24" dotnet "$dll" --data-dir "$dir" --size "$size" --screenshot "$png" --continue --frames 240 >/dev/null
}

run menu Skin3 "$out/menu.png" --seed 4 --frames 240
run loopfish Skin3 "$out/game-loopfish.png" --scene GameScene --seed 1 --autoplay --frames 960
run cindrake Skin2 "$out/game-cindrake.png" --scene GameScene --seed 6 --autoplay --frames 1250
end_panel Skin4 "$out/end-panel.png" 2

for png in "$out"/*.png; do
    if command -v pngquant >/dev/null; then pngquant --quality 75-95 --speed 1 --strip --force --output "$png" "$png"; fi
    if command -v optipng >/dev/null; then optipng -quiet -o2 "$png"; fi
done
ls -l "$out"/*.png
