#!/usr/bin/env bash
# Writes the seasonal update's sources (content-updates/season) and publishes them as the two bundles the
# backend serves (backend/content/bundles) with the backend's own publish command, which keeps every version
# for a rollback. Content that did not change stays the live version.
set -euo pipefail
cd "$(dirname "$0")/.."
python3 tools/make_season_content.py
root=$(pwd)
publish() { dotnet run --project backend -c Release --no-launch-profile -- --content-dir "$root/backend/content" admin publish-bundle "$@"; }
publish "$root/content-updates/season/assets" season-assets
publish "$root/content-updates/season/scene" season-scene --depends season-assets
