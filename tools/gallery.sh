#!/usr/bin/env bash
# Regenerates the screen gallery (docs/gallery/*.png and docs/gallery/README.md) from the real game in
# a window under Xvfb: a player's save is made by eight headless scripted rounds (so the bottom banner
# shows, as from the fourth attempt on, and the infinite and team modes are open); then, in each
# language, the scripted player plays every mode in the window with a lobby errand between rounds and
# a picture of each screen it meets (--soak with --shots); last, the lobby at three window sizes.
#
# Then the screens a careful player never meets: in each language a reckless tour (--reckless: the
# scripted player runs into bigger rivals) for the time-attack and team revives, the team game over
# and the world ranking errand; and a shielded team snake from its demo scene.
#
#   tools/gallery.sh [LANGUAGE...]            languages: en ja ko ru (default: all four)
#   tools/gallery.sh --extras [LANGUAGE...]   only the reckless tours and the shield; keeps every
#                                             picture already there and adds only those missing
#
# Needs xvfb-run and ImageMagick (convert). Takes about thirty-five minutes; the careful tours play two
# languages at a time.
set -euo pipefail
cd "$(dirname "$0")/.."
extras_only=0
if [[ "${1:-}" == "--extras" ]]; then extras_only=1; shift; fi
langs=("$@")
[[ ${#langs[@]} -gt 0 ]] || langs=(en ja ko ru)
for l in "${langs[@]}"; do [[ "$l" =~ ^(en|ja|ko|ru)$ ]] || { echo "gallery: unknown language $l (en ja ko ru)" >&2; exit 2; }; done
command -v xvfb-run >/dev/null || { echo "gallery: xvfb-run is missing" >&2; exit 2; }
command -v convert >/dev/null || { echo "gallery: ImageMagick's convert is missing" >&2; exit 2; }

out=docs/gallery
work="$(mktemp -d /tmp/vellicor-gallery.XXXXXX)"
trap 'rm -rf "$work"' EXIT
dotnet build -c Release app -o "$work/bin" -v quiet -nologo >/dev/null
# Under a name of its own, so tools that stop the game's usual processes by name leave this run alone.
for f in dll runtimeconfig.json deps.json; do mv "$work/bin/Vellicor.Desktop.$f" "$work/bin/vellicor-gallery.$f"; done
game() { dotnet "$work/bin/vellicor-gallery.dll" "$@"; }
window() { xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$work/bin/vellicor-gallery.dll" "$@"; }

echo "gallery: a player's save from eight scripted rounds"
for i in 1 2 3 4 5 6 7 8; do
  game --headless --autoplay --seed "$i" --data-dir "$work/seed" --sim autoResolve=true >/dev/null
done

code() { case "$1" in en) echo 10;; ja) echo 22;; ko) echo 23;; ru) echo 30;; esac; }
# The stored language ("qa_l") and the mark that it was chosen ("qa_cl"), as the settings screen leaves them.
set_language() {
  python3 - "$1/prefs.json" "$(code "$2")" <<'EOF'
import json, sys
path, lang = sys.argv[1], sys.argv[2]
with open(path, encoding="utf-8") as f: prefs = json.load(f)
prefs["qa_l"] = {"t": "i", "v": lang}
prefs["qa_cl"] = {"t": "i", "v": "1"}
with open(path, "w", encoding="utf-8") as f: json.dump(prefs, f, indent=2)
EOF
}

tour() {
  local lang="$1" data="$work/data-$1"
  rm -rf "$data"
  cp -r "$work/seed/." "$data/" 2>/dev/null || { mkdir -p "$data" && cp -r "$work/seed/." "$data/"; }
  set_language "$data" "$lang"
  # The soak ends by itself once the team match's reward has been photographed.
  timeout --signal=KILL 1200 xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$work/bin/vellicor-gallery.dll" --data-dir "$data" --seed 11 --soak 900 --soak-sample 900 \
    --shots "$work/shots-$lang" --sim autoResolve=true > "$work/tour-$lang.log" 2>&1 || true
  grep -c '^\[Shots\]' "$work/tour-$lang.log" | sed "s/^/gallery: $lang: /; s/$/ screens/"
}

# A reckless tour: the time-attack round ends in the revive offer and the game over, the infinite and
# team rounds likewise; the world ranking, the third errand, ends it.
reckless_tour() {
  local lang="$1" data="$work/reckless-$1"
  rm -rf "$data" && mkdir -p "$data" && cp -r "$work/seed/." "$data/"
  set_language "$data" "$lang"
  timeout --signal=KILL 900 xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$work/bin/vellicor-gallery.dll" --data-dir "$data" --seed 11 --soak 720 --soak-sample 720 \
    --reckless --shots "$work/reckless-shots-$lang" --sim autoResolve=true > "$work/reckless-$lang.log" 2>&1 || true
  grep -c '^\[Shots\]' "$work/reckless-$lang.log" | sed "s/^/gallery: $lang (reckless): /; s/$/ screens/"
}
# A time-attack death ends on STAGE RESULT (there is no game over in that mode); a reckless team
# player takes its first revive and refuses the next, so its match ends in the game over.
reckless_screens=(timeattack-revive infinite-match team-revive team-game-over world-ranking)

mkdir -p "$out"
if [[ $extras_only -eq 0 ]]; then
echo "gallery: the tours (${langs[*]})"
running=0
for lang in "${langs[@]}"; do
  tour "$lang" &
  running=$((running + 1))
  if [[ $running -ge 2 ]]; then wait -n || true; running=$((running - 1)); fi
done
wait || true

echo "gallery: the lobby at three window sizes"
mkdir -p "$work/sizes"
for size in 540x960 720x1280 1000x800; do
  data="$work/size-$size"
  mkdir -p "$data" && cp -r "$work/seed/." "$data/"
  set_language "$data" en
  window --data-dir "$data" --size "$size" --frames 420 --sim autoResolve=true --screenshot "$work/sizes/lobby-$size.png" >/dev/null 2>&1 || true
done

# The pictures, downscaled to keep the gallery small; the table of screens by language.
find "$out" -maxdepth 1 -name '*.png' -delete
screens=(lobby timeattack-match timeattack-revive timeattack-game-over timeattack-ranking timeattack-reward shadow-skin-popup boost-popup settings skin-shop world-ranking game-mode infinite-match infinite-revive infinite-game-over infinite-reward team-match team-revive team-ranking team-reward team-game-over)
for lang in "${langs[@]}"; do
  for s in "${screens[@]}"; do
    f="$work/shots-$lang/$s.png"
    [[ -f "$f" ]] && convert "$f" -resize 75% -strip -colors 255 "PNG8:$out/$s-$lang.png"
  done
done
for f in "$work"/sizes/*.png; do
  [[ -f "$f" ]] && convert "$f" -resize 75% -strip -colors 255 "PNG8:$out/$(basename "$f")"
done
fi
screens=(lobby timeattack-match timeattack-revive timeattack-game-over timeattack-ranking timeattack-reward shadow-skin-popup boost-popup settings skin-shop world-ranking game-mode infinite-match infinite-revive infinite-game-over infinite-reward team-match team-revive team-ranking team-reward team-game-over)

# One window at a time: the reckless tours, then the shield.
echo "gallery: the reckless tours (${langs[*]})"
for lang in "${langs[@]}"; do
  reckless_tour "$lang"
  for s in "${reckless_screens[@]}"; do
    f="$work/reckless-shots-$lang/$s.png"
    # A picture the careful tour already took stays.
    [[ -f "$f" && ! -f "$out/$s-$lang.png" ]] && convert "$f" -resize 75% -strip -colors 255 "PNG8:$out/$s-$lang.png"
  done
done
echo "gallery: a shielded team snake"
mkdir -p "$work/shield"
window --data-dir "$work/shield" --demo team-shield --frames 240 --screenshot "$work/shield/team-shield.png" >/dev/null 2>&1 || true
[[ -f "$work/shield/team-shield.png" ]] && convert "$work/shield/team-shield.png" -resize 75% -strip -colors 255 "PNG8:$out/team-shield.png"

{
  echo "# Screen gallery"
  echo
  echo "Made by \`tools/gallery.sh\` from the real game in a window (540 x 960 unless named), the scripted"
  echo "player pressing through every mode with the bottom banner showing; pictures at 75 %."
  echo
  printf '| screen |'; for l in en ja ko ru; do printf ' %s |' "$l"; done; echo
  printf '|---|'; for l in en ja ko ru; do printf -- '---|'; done; echo
  for s in "${screens[@]}"; do
    row="| $s |"; any=0
    for l in en ja ko ru; do
      if [[ -f "$out/$s-$l.png" ]]; then row+=" ![$s $l]($s-$l.png) |"; any=1; else row+=" - |"; fi
    done
    [[ $any -eq 1 ]] && echo "$row"
  done
  echo
  echo "The lobby in English at three window sizes:"
  echo
  echo "| 540 x 960 | 720 x 1280 | 1000 x 800 |"
  echo "|---|---|---|"
  echo "| ![lobby 540x960](lobby-540x960.png) | ![lobby 720x1280](lobby-720x1280.png) | ![lobby 1000x800](lobby-1000x800.png) |"
  if [[ -f "$out/team-shield.png" ]]; then
    echo
    echo "A shielded team snake (the \`team-shield\` demo scene: the match's own snakes and outline, the shield on):"
    echo
    echo "![team shield](team-shield.png)"
  fi
  # The team ranking and reward mid-reveal and at rest, kept from the team screens' own look at them.
  if compgen -G "$out/team/*.png" >/dev/null; then
    echo
    echo "The team ranking and reward screens mid-reveal and at rest (\`team/\`, taken in the window while building them):"
    echo
    echo "| screen | en | ja |"
    echo "|---|---|---|"
    for s in ingame ranking-mid ranking-rest reward-mid reward-rest; do
      row="| team $s |"; any=0
      for l in en ja; do
        if [[ -f "$out/team/$l-$s.png" ]]; then row+=" ![team $s $l](team/$l-$s.png) |"; any=1; else row+=" - |"; fi
      done
      [[ $any -eq 1 ]] && echo "$row"
    done
  fi
} > "$out/README.md"
du -sh "$out" | sed 's/^/gallery: /'
