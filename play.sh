#!/usr/bin/env bash
# Builds the game and plays it in a window. Flags go to the game (see ./play.sh --help).
set -eu
cd "$(dirname "$0")"
dotnet build -c Release app/App.csproj -nologo -v quiet
exec dotnet app/bin/Release/net10.0/app.dll "$@"
