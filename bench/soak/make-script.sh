#!/usr/bin/env bash
# Writes the soak script: LOOPS rounds through every activity, sampling frame times and memory into
# STATS at most once a minute. Window points are for 1280x800 and scaled with the window, which only
# ever changes to sizes of the same shape (plus one odd shape on Home, where nothing is tapped by point).
#   bench/soak/make-script.sh LOOPS STATS [SHOTS_DIR] > soak.txt
set -euo pipefail
loops=${1:?loops}; stats=${2:?stats file}; shots=${3:-}
sizes=("1280 800" "960 600" "1600 1000" "1280 800")
# Category tabs of the picture list, and the first eight tiles of a category.
tabs=(209 433 657 881 1105)
tiles=("274 360" "518 360" "762 360" "1006 360" "274 604" "518 604" "762 604" "1006 604")
W=1280
at() { echo "$(( $1 * W / 1280 )) $(( $2 * W / 1280 ))"; }
shot() { [ -n "$shots" ] && [ "$1" = 0 ] && echo "screenshot $shots/$2.png"; return 0; }
rng=17
# Back on Home: let it settle, then answer whatever notice came up.
home() { echo "wait-scene Home 60"; echo "step $1"; echo "dismiss-notice"; }
# r N sets R to a pseudo-random number below N (in this shell: $(...) would lose the state).
R=0
r() { rng=$(( (rng * 1103515245 + 12345) % 2147483648 )); R=$(( rng / 65536 % $1 )); }

echo "wait-scene Home 60"
echo "dismiss-notice"
echo "stats $stats"
for ((i = 0; i < loops; i++)); do
  size=${sizes[$((i % ${#sizes[@]}))]}
  W=${size% *}
  echo "# round $i at $size"
  echo "size $size"
  echo "step 10"
  # Coloring: a picture from the catalogue, fills, strokes, undo, zoom, then the decoration steps.
  echo "tap Coloring Button"
  echo "step 30"
  r 5; R0=$R
  echo "tap $(at "${tabs[$R0]}" 172)"
  echo "step 20"
  r 8; R0=$R
  echo "tap $(at ${tiles[$R0]})"
  echo "wait-scene Game Play 60"
  echo "wait-for Done Button 30"
  echo "step 5"
  for ((f = 0; f < 4; f++)); do
    r 9; R0=$R
    echo "tap $(at $((384 + 64 * $R0)) 602)"
    r 10; R0=$R
    r 10; R1=$R
    echo "tap $(at $((470 + 40 * $R0)) $((120 + 35 * $R1)))"
    echo "step 3"
  done
  echo "tap $(at 74 250)"
  echo "drag $(at 450 150) $(at 800 450) 30"
  echo "drag $(at 800 150) $(at 450 450) 30"
  echo "tap Undo Button"
  echo "step 3"
  echo "tap $(at 74 170)"
  echo "wheel 2 $(at 640 280)"
  echo "step 20"
  echo "wheel -2 $(at 640 280)"
  echo "tap Zoom Button"
  echo "step 20"
  echo "tap Zoom Button"
  echo "step 20"
  shot "$i" coloring
  echo "tap Done Button"
  echo "wait-for Next Step Button 60"
  echo "step 60"
  r 9; R0=$R
  echo "tap $(at $((105 + 126 * $R0)) 715)"
  echo "step 10"
  shot "$i" stickers
  echo "tap Next Step Button"
  echo "step 40"
  r 6; R0=$R
  echo "tap $(at $((272 + 154 * $R0)) 702)"
  echo "step 10"
  shot "$i" frame
  echo "tap Next Step Button"
  echo "wait-for Final Home Button 60"
  echo "step 60"
  shot "$i" final
  echo "tap Final Home Button"
  home 20
  echo "tap Back Button"
  echo "step 30"
  echo "stats $stats 60"
  # Color by number: the list, a puzzle, some taps, back.
  echo "tap Color By Number Button"
  echo "wait-scene CBN Image 60"
  echo "step 40"
  r 8; R0=$R
  echo "tap $(at ${tiles[$R0]})"
  echo "wait-scene CBN GamePlay 60"
  echo "step 30"
  shot "$i" cbn
  for ((f = 0; f < 6; f++)); do
    r 10; R0=$R
    r 10; R1=$R
    echo "tap $(at $((400 + 48 * $R0)) $((150 + 40 * $R1)))"
    echo "step 3"
  done
  echo "key Escape"
  echo "wait-scene CBN Image 60"
  echo "step 10"
  echo "key Escape"
  home 20
  echo "stats $stats 60"
  # Memory: turn the cards over.
  echo "tap Memory Game Button"
  echo "wait-scene Memory Game 60"
  echo "step 40"
  for c in "517 330" "763 330" "517 576" "763 576"; do
    echo "tap $(at $c)"
    echo "step 40"
  done
  shot "$i" memory
  echo "key Escape"
  home 20
  echo "stats $stats 60"
  # Fireworks: a few strokes across the sky.
  echo "tap Fireworks Button"
  echo "wait-scene FireWorks 60"
  echo "step 20"
  for ((f = 0; f < 4; f++)); do
    r 10; R0=$R
    r 10; R1=$R
    r 10; R2=$R
    r 10; R3=$R
    echo "drag $(at $((200 + 80 * $R0)) $((150 + 50 * $R1))) $(at $((200 + 80 * $R2)) $((150 + 50 * $R3))) 20"
  done
  echo "step 30"
  shot "$i" fireworks
  echo "key Escape"
  home 10
  if (( i % 3 == 2 )); then
    echo "size 1000 800"
    echo "step 10"
    echo "size $size"
    echo "step 10"
  fi
  echo "stats $stats 60"
done
echo "stats $stats"
echo "quit"
