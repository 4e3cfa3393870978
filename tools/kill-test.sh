#!/usr/bin/env bash
# Kills the game with SIGKILL while it saves, then starts it again, ROUNDS times (default 200).
#
#   tools/kill-test.sh [ROUNDS]          KILL_SEED=N picks the kill moments (default 1)
#
# Each round starts the save loop (--demo save-loop: every save file written over and over, each
# round of writes carrying one number), kills it at a random moment once it saves, then:
#   - starts the game as a player does (headless, to the first frame of the game scene): it must
#     get there and exit 0, with no error line, no file kept aside as damaged (*.bad) and no
#     temporary file left behind;
#   - starts the save loop again, which prints what it read back: every file must hold the last
#     round reported saved before the kill or the one being written then (the old or the new
#     version, never a mix or a torn file). Each file is checked against its own old version: a
#     loop killed before it reported a round saved leaves every file as it read it back, or with
#     the round it resumed with (one past the largest number it read).
# Prints one line per failure and a summary; exits 1 when any round failed.
set -uo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-200}"
[[ "$rounds" =~ ^[0-9]+$ && "$rounds" -gt 0 ]] || { echo "kill-test: ROUNDS must be a positive whole number" >&2; exit 2; }
RANDOM="${KILL_SEED:-1}"

work="$(mktemp -d /tmp/vellicor-kill.XXXXXX)"
loop_pid=""
cleanup() { [[ -n "$loop_pid" ]] && kill -9 "$loop_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
dotnet build -c Release app -o "$work/bin" -v quiet -nologo >/dev/null || { echo "kill-test: the build failed" >&2; exit 2; }
# Under a name of its own, so tools that stop the game's usual processes by name leave this run alone.
for f in dll runtimeconfig.json deps.json; do mv "$work/bin/Vellicor.Desktop.$f" "$work/bin/vellicor-kill.$f"; done
game=(dotnet "$work/bin/vellicor-kill.dll" --headless --data-dir "$work/data")
failures=0
last=0          # the last round a save loop reported saved
fields=(user bigcoin player prefs)
declare -A old=()   # per file: the round it held whole before the kill (its old version)
next=0          # the round being written at the kill (every file's new version)
kills_in_save=0
checked=0
early=0

fail() { echo "kill-test: round $1: $2"; failures=$((failures + 1)); }

for ((r = 1; r <= rounds; r++)); do
  out="$work/loop-$r.txt"
  : > "$out"
  "${game[@]}" --demo save-loop > "$out" 2>&1 &
  loop_pid=$!
  # Wait for the first completed round of writes (at most 30 s), then kill within the next 0-500 ms
  # (a few waits end early on purpose, so some kills land in the start-up's own reads and writes).
  wait_for_saves=$(( RANDOM % 10 ))
  for ((w = 0; w < 300 && wait_for_saves > 0; w++)); do
    grep -q '^save-loop: saved' "$out" && break
    kill -0 "$loop_pid" 2>/dev/null || break
    sleep 0.1
  done
  sleep "0.$(printf '%03d' $((RANDOM % 500)))"
  if kill -9 "$loop_pid" 2>/dev/null; then kills_in_save=$((kills_in_save + 1)); else fail "$r" "the save loop ended before it was killed: $(tail -3 "$out" | tr '\n' ' ')"; fi
  wait "$loop_pid" 2>/dev/null
  loop_pid=""

  loaded="$(grep -m1 '^save-loop: loaded' "$out")"
  if [[ -z "$loaded" ]]; then
    # Killed before it got to its first round: a kill in the middle of the start-up, which the restart
    # below checks. It wrote nothing of the loop's, so what the files may hold stays as it was.
    early=$((early + 1))
  else
    declare -A read_back=()
    for field in "${fields[@]}"; do read_back[$field]="$(sed -n "s/.* $field=\([0-9-]*\).*/\1/p" <<<"$loaded")"; done
    if [[ "$r" -gt 1 ]]; then
      # Each file holds its old version or the round that was being written at the kill, whole.
      for field in "${fields[@]}"; do
        v="${read_back[$field]}"
        checked=$((checked + 1))
        [[ "$v" == "${old[$field]}" || "$v" == "$next" ]] || fail "$r" "$field read back $v; it held ${old[$field]} and round $next was being written"
      done
    fi
    n="$(grep '^save-loop: saved' "$out" | tail -1 | sed 's/.* //')"
    if [[ -n "$n" ]]; then
      # Every file was written whole with round n; the kill fell in round n+1's writes.
      for field in "${fields[@]}"; do old[$field]="$n"; done
      next=$((n + 1))
      last="$n"
    else
      # No round finished: each file still holds what was read back, or the first round's number,
      # one past the largest number read back (where the loop resumes).
      resumed=0
      for field in "${fields[@]}"; do
        old[$field]="${read_back[$field]}"
        [[ "${read_back[$field]}" =~ ^[0-9]+$ && "${read_back[$field]}" -gt "$resumed" ]] && resumed="${read_back[$field]}"
      done
      next=$((resumed + 1))
    fi
  fi
  rm -f "$out"

  # The restart as a player's: to the game scene, cleanly.
  cold="$("${game[@]}" --measure-cold-start 2>&1)"; code=$?
  [[ "$code" == 0 && "$cold" == *"to the first frame of the game scene"* ]] || fail "$r" "the restart failed (exit $code): $(tail -3 <<<"$cold" | tr '\n' ' ')"
  errors="$(grep -E '^[0-9:.]+ E ' "$work/data/logs/log.txt" 2>/dev/null | head -3)"
  [[ -z "$errors" ]] || fail "$r" "the restart logged errors: $errors"
  bad="$(find "$work/data" -name '*.bad' | head -3)"
  [[ -z "$bad" ]] || { fail "$r" "files were kept aside as damaged: $bad"; find "$work/data" -name '*.bad' -delete; }
  tmp="$(find "$work/data" -name '*.tmp' | wc -l)"
  [[ "$tmp" == 0 ]] || fail "$r" "$tmp temporary files were left behind after the restart"
  (( r % 20 == 0 )) && echo "kill-test: $r rounds, $failures failures, last round saved $last"
done

echo "kill-test: $rounds kills ($kills_in_save in the save loop, $early of them still in its start-up), $checked files read back after a kill, $failures failures"
[[ "$failures" == 0 ]]
