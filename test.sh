#!/usr/bin/env bash
# The test command: every test project of the solution.
set -euo pipefail
cd "$(dirname "$0")"
dotnet test Bulwark.sln -c Release --nologo "$@"
