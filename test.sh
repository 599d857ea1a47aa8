#!/usr/bin/env bash
# Builds the solution, runs every test project and prints one summary line.
# Window tests need a display: they run under xvfb-run when there is none (.ci/run installs it),
# and are left out, with a note, on a machine that has neither.
set -uo pipefail
cd "$(dirname "$0")"

results=TestResults
rm -rf "$results"

# Layout is checked beside the build, which checks everything else (analyzers, code style, doc references).
format_log=$(mktemp)
trap 'rm -f "$format_log"' EXIT
dotnet format whitespace --folder --verify-no-changes --exclude '**/bin/**' '**/obj/**' >"$format_log" 2>&1 &
format=$!

# Warnings are errors through Directory.Build.props; -warnaserror here would also make errors of the
# exceptions listed there, such as an unreachable package vulnerability feed.
if ! dotnet build StarDuel.slnx -c Release; then
  echo "0 passed, 1 failed"
  echo "build failed"
  exit 1
fi

if ! wait "$format"; then
  cat "$format_log"
  echo "0 passed, 1 failed"
  echo "formatting differs from .editorconfig: run dotnet format whitespace --folder --exclude '**/bin/**' '**/obj/**'"
  exit 1
fi

test_command=(dotnet test StarDuel.slnx -c Release --no-build --logger trx --results-directory "$results")
if [ -n "${DISPLAY:-}" ]; then
  "${test_command[@]}"
elif command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x720x24" "${test_command[@]}"
else
  echo "No display and no xvfb-run: the window tests are left out (apt-get install xvfb to run them)."
  "${test_command[@]}" --filter "FullyQualifiedName!~StarDuel.Engine.Raylib.Tests"
fi
status=$?

# Count outcomes from the TRX files, not from the console, so the line is exact.
read -r passed failed skipped < <(
  cat "$results"/*.trx 2>/dev/null | tr '>' '\n' | grep -o '<Counters [^/]*' |
  awk '{
    for (i = 1; i <= NF; i++) {
      split($i, kv, "=");
      gsub(/"/, "", kv[2]);
      if (kv[1] == "passed") p += kv[2];
      if (kv[1] == "failed") f += kv[2];
      if (kv[1] == "error" || kv[1] == "timeout" || kv[1] == "aborted") f += kv[2];
      if (kv[1] == "notExecuted") s += kv[2];
    }
  } END { print p + 0, f + 0, s + 0 }')

if [ "$passed" -eq 0 ] && [ "$failed" -eq 0 ] && [ "$status" -ne 0 ]; then
  failed=1
fi

if [ "$skipped" -gt 0 ]; then
  echo "$passed passed, $failed failed, $skipped skipped"
else
  echo "$passed passed, $failed failed"
fi

if [ "$status" -ne 0 ] || [ "$failed" -ne 0 ]; then
  exit 1
fi
