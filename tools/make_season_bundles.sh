#!/usr/bin/env bash
# Writes the seasonal update's sources and packs them into the two bundles the backend serves.
set -euo pipefail
cd "$(dirname "$0")/.."
python3 tools/make_season_content.py
dotnet build app -c Release -nologo -v quiet
app=app/bin/Release/net10.0/app.dll
dotnet "$app" build-bundle content-updates/season/assets backend/content/bundles/season-assets
dotnet "$app" build-bundle content-updates/season/scene backend/content/bundles/season-scene --depends season-assets
