#!/usr/bin/env bash
# Kills the real game with SIGKILL at random moments, N times (default 30), and checks the save after every kill:
# it opens in place, nothing is moved aside, and it holds exactly the last committed frame. Headless battles,
# and every fifth kill in a window on a virtual display when Xvfb is installed.
#   bash tools/killtest.sh [N]
set -euo pipefail
cd "$(dirname "$0")/.."
n="${1:-30}"
case "$n" in ''|*[!0-9]*) echo "usage: bash tools/killtest.sh [N]" >&2; exit 2 ;; esac
dotnet build Bulwark.sln -c Release --nologo -v q
log="$(mktemp)"
trap 'rm -f "$log"' EXIT
rc=0
BULWARK_KILLS="$n" dotnet test tests/Bulwark.Desktop.Tests -c Release --no-build --nologo \
  --filter "FullyQualifiedName~Bulwark.Desktop.Tests.Hosting.KillTests" --logger "console;verbosity=detailed" >"$log" 2>&1 || rc=$?
if [ "$rc" -eq 0 ]; then
  grep -E "kill test:" "$log"
else
  grep -E -A3 "Error Message|kill test:" "$log" || tail -40 "$log"
fi
exit "$rc"
