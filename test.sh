#!/usr/bin/env bash
# Builds everything and runs every test project. Ends with one line "N passed, N failed".
set -u
cd "$(dirname "$0")"
tools/setup.sh --test || exit 1

if ! dotnet build Glint.sln -c Release --no-restore -v q -nologo >"${TMPDIR:-/tmp}/glint-test-build.$$.log" 2>&1; then
  grep -E 'error' "${TMPDIR:-/tmp}/glint-test-build.$$.log" | sort -u | head -40
  echo "0 passed, 1 failed"
  exit 1
fi

# One virtual display for the tests that open a window.
xvfb_pid=""
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  # -displayfd lets the server pick a free display itself, so parallel runs never share one.
  dfile=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$dfile" >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 1 100); do [ -s "$dfile" ] && break; sleep 0.1; done
  if [ -s "$dfile" ]; then export DISPLAY=":$(tr -d '[:space:]' <"$dfile")"; else echo "test.sh: Xvfb did not start"; fi
  rm -f "$dfile"
fi
trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null' EXIT

results=TestResults
rm -rf "$results"; mkdir -p "$results"
status=0
for proj in tests/*/*.csproj; do
  name=$(basename "$proj" .csproj)
  echo "== $name"
  dotnet test "$proj" -c Release --no-build --nologo -v q \
    --logger "trx;LogFileName=$name.trx" --results-directory "$results" 2>&1 \
    | grep -vE '^\s*$|^Test run for|^VSTest version|^Starting test execution|^A total of|^Results File' || true
  [ "${PIPESTATUS[0]}" = 0 ] || status=1
done

passed=0; failed=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  c=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  p=$(echo "$c" | sed -n 's/.* passed="\([0-9]*\)".*/\1/p'); f=$(echo "$c" | sed -n 's/.* failed="\([0-9]*\)".*/\1/p')
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
done
if [ $failed -gt 0 ]; then
  status=1
  tools/trx-failures.sh "$results"/*.trx
fi
[ $status != 0 ] && [ $failed = 0 ] && failed=1
echo "$passed passed, $failed failed"
exit $status
