#!/usr/bin/env bash
# Kills the game at every fsync/fdatasync of a play session (strace fault injection) and at random moments,
# restarts it each time and checks the saves hold a state the game had committed. Takes several minutes.
# Needs strace (apt-get install strace); options: --random N, --seed S, --work DIR, --no-strace, --game PATH.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/SkyPatrol.Desktop -v q -nologo
exec dotnet run -c Release --project tools/SkyPatrol.KillTest -- "$@"
