#!/usr/bin/env bash
# Makes the README's gallery again: every picture in docs/screens/ that the README shows is drawn
# by the app itself (--keys presses keys at given frames, --screenshot writes the last frame), each
# run with a data folder of its own, so nothing of yours is read or changed.
#
#   docs/screens/make-gallery.sh                  the screenshots (under a minute)
#   docs/screens/make-gallery.sh --with-fairness  also the fairness runner's charts and figures
#                                                 (several minutes on all cores)
#
# Without a display it runs the app under xvfb-run (apt-get install xvfb xauth libgl1-mesa-dri).
set -euo pipefail
cd "$(dirname "$0")/../.."
out=docs/screens
with_fairness=0
[ "${1:-}" = "--with-fairness" ] && with_fairness=1

dotnet build src/Pegwheel.Desktop -c Release -v q -nologo
app=(dotnet src/Pegwheel.Desktop/bin/Release/net10.0/Pegwheel.Desktop.dll)
wrap=()
if [ -z "${DISPLAY:-}" ]; then
    wrap=(xvfb-run -a -s "-screen 0 1400x1100x24")
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# A data folder for one picture: empty, or a copy of a prepared one.
folder() {
    local dir="$work/$1"
    rm -rf "$dir"
    if [ -n "${2:-}" ]; then cp -R "$work/$2" "$dir"; else mkdir -p "$dir"; fi
    echo "$dir"
}

# shot NAME DATA-DIR FRAMES [more options]: one screenshot of the window.
shot() {
    local name=$1 dir=$2 frames=$3
    shift 3
    "${wrap[@]}" "${app[@]}" --data-dir "$dir" --frames "$frames" --screenshot "$out/$name.png" "$@" >"$work/$name.log" 2>&1 \
        || { echo "make-gallery: $name failed:"; cat "$work/$name.log"; exit 1; }
    echo "  $out/$name.png"
}

echo "Screenshots:"
shot start "$(folder start)" 60

# Short spins, so the disc rests within the frames given.
short="$(folder short)"
echo '{ "spinLength": "short" }' >"$short/settings.json"
shot result "$(folder result short)" 480 --keys 10:space

# Edit mode, then the keyboard's focus to the first choice's pencil, which opens the popup.
shot edit-popup "$(folder edit)" 100 --keys 10:e,30:tab,32:tab,34:tab,36:tab,38:tab,40:tab,42:tab,44:tab,46:enter

# A wheel of 24 choices: edit mode shows them as a list.
many="$(folder many)"
{
    echo '<?xml version="1.0" encoding="utf-8"?>'
    echo '<SelectionContainer><Selections1>'
    colours=("0.898 0.224 0.208" "0.118 0.533 0.898" "0.263 0.627 0.278" "0.937 0.424 0" "0.557 0.141 0.667" "0 0.537 0.482" "0.847 0.106 0.376" "0.224 0.286 0.671")
    names=(Ada Ben Chloé Dmitri Emeka Fatima Gus Hana Ines Jonas Kenji Lena Mateo Nia Oskar Priya Quinn Rosa Sami Tariq Uma Viktor Wen Yara)
    for i in "${!names[@]}"; do
        read -r r g b <<<"${colours[$((i % 8))]}"
        echo "<Selection name=\"${names[$i]}\" pins=\"$((1 + i % 3))\" r=\"$r\" g=\"$g\" b=\"$b\" icon=\"none\" />"
    done
    echo "</Selections1></SelectionContainer>"
} >"$many/selections_new.xml"
shot list-view "$(folder list many)" 60 --keys 10:e

# Twenty real spins, headless, to fill the history; then the panel.
spun="$(folder spun short)"
keys="10:space"
for i in $(seq 1 19); do keys="$keys,$((i * 480)):enter,$((i * 480 + 10)):space"; done
"${app[@]}" --headless --data-dir "$spun" --frames 9700 --keys "$keys" >"$work/spins.log" 2>&1 \
    || { echo "make-gallery: the spins failed:"; cat "$work/spins.log"; exit 1; }
shot history "$(folder history spun)" 60 --keys 10:h

shot theme "$(folder theme)" 60 --keys 10:t,20:enter
shot landscape "$(folder landscape)" 60 --size 1100x620 --keys 10:enter

if [ "$with_fairness" = 1 ]; then
    echo "Fairness (20000 spins per wheel and spin length):"
    dotnet build bench/Pegwheel.Bench -c Release -v q -nologo
    for length in normal short long; do
        dotnet bench/Pegwheel.Bench/bin/Release/net10.0/Pegwheel.Bench.dll fairness --spin-length "$length" \
            --chart "$out/fairness-$length.png" | tee "$out/fairness-$length.txt"
    done
fi
echo "Done."
