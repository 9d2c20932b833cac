#!/usr/bin/env bash
# Builds everything in Release (warnings are errors) and runs the whole test suite. On a fresh machine it
# first installs what the window tests need (Xvfb and Mesa's software OpenGL) and PostgreSQL for the backend's
# storage tests when it may (root or sudo). PostgreSQL runs as a throwaway cluster in a temporary folder,
# removed at the end. Runs the unit suite and the journeys (tests/Journeys) side by side. Ends with one line:
# "N passed, N failed, N skipped".
set -u
cd "$(dirname "$0")"

need_pkgs=()
command -v xvfb-run >/dev/null 2>&1 || need_pkgs+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need_pkgs+=(libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need_pkgs+=(libgl1)
# the journeys drive the game through the X server: XTest for input, DAMAGE to count drawn frames
ldconfig -p 2>/dev/null | grep -q 'libX11.so.6' || need_pkgs+=(libx11-6)
ldconfig -p 2>/dev/null | grep -q 'libXtst.so.6' || need_pkgs+=(libxtst6)
ldconfig -p 2>/dev/null | grep -q 'libXdamage.so.1' || need_pkgs+=(libxdamage1)
pg_bin() { local d; for d in /usr/lib/postgresql/*/bin; do [ -x "$d/initdb" ] && [ -x "$d/pg_ctl" ] && echo "$d"; done | sort -V | tail -n 1; }
[ -n "$(pg_bin)" ] || need_pkgs+=(postgresql)
if [ ${#need_pkgs[@]} -gt 0 ]; then
  sudo_cmd=""
  [ "$(id -u)" -eq 0 ] || { command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null && sudo_cmd="sudo -n"; }
  if [ "$(id -u)" -eq 0 ] || [ -n "$sudo_cmd" ]; then
    echo "installing ${need_pkgs[*]} for the window tests"
    export DEBIAN_FRONTEND=noninteractive
    $sudo_cmd apt-get update -qq >/dev/null 2>&1 || true
    $sudo_cmd apt-get install -y -qq "${need_pkgs[@]}" >/dev/null 2>&1 || echo "could not install ${need_pkgs[*]}: window or PostgreSQL tests will skip"
  else
    echo "missing ${need_pkgs[*]} and no root: window or PostgreSQL tests will skip"
  fi
fi

echo "building (Release)"
if ! dotnet build -c Release WaterSlide.sln -nologo -v quiet; then
  echo "the build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

# A throwaway PostgreSQL cluster for the backend's storage tests (initdb refuses root: run it as postgres).
pg_dir=""
stop_pg() { [ -n "$pg_dir" ] || return 0; (cd "$pg_dir" && ${pg_as[@]+"${pg_as[@]}"} "$pgb/pg_ctl" -D "$pg_dir/data" -m immediate stop >/dev/null 2>&1); rm -rf "$pg_dir"; pg_dir=""; }
pgb=$(pg_bin)
if [ -n "$pgb" ]; then
  pg_as=()
  if [ "$(id -u)" -eq 0 ]; then
    if id postgres >/dev/null 2>&1; then pg_as=(runuser -u postgres --); else pgb=""; echo "no postgres user: PostgreSQL tests will skip"; fi
  fi
fi
if [ -n "$pgb" ]; then
  pg_dir=$(mktemp -d)
  [ ${#pg_as[@]} -eq 0 ] || chown postgres "$pg_dir"
  pg_port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])' 2>/dev/null || echo 55432)
  trap stop_pg EXIT
  # from inside the folder: the postgres user may not be allowed into the checkout
  if (cd "$pg_dir" && ${pg_as[@]+"${pg_as[@]}"} "$pgb/initdb" -D "$pg_dir/data" -A trust -U postgres >"$pg_dir/initdb.log" 2>&1 &&
      ${pg_as[@]+"${pg_as[@]}"} "$pgb/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/server.log" -w -t 30 \
        -o "-c listen_addresses=127.0.0.1 -p $pg_port -k $pg_dir -c fsync=off" start >/dev/null 2>&1); then
    export BACKEND_TEST_PG="Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=postgres"
    echo "PostgreSQL for the storage tests on port $pg_port"
  else
    echo "could not start PostgreSQL: its tests will skip"; cat "$pg_dir"/*.log 2>/dev/null | tail -n 5
    stop_pg
  fi
fi

log=$(mktemp)
jlog=$(mktemp)
# the journeys start the game as separate processes, each on an X display of its own, so they run beside the
# unit suite (which is serial: it shares one process's engine) instead of after it
dotnet test tests/Journeys/Journeys.csproj -c Release --no-build -nologo >"$jlog" 2>&1 &
journeys=$!
runner=()
# -noreset: an X server resets when its last client leaves, and refuses connections while it does; the window
# tests close a window and open the next at once, which on a busy machine lands in that gap
command -v xvfb-run >/dev/null 2>&1 && runner=(xvfb-run -a -s "-screen 0 1280x720x24 -noreset")
"${runner[@]}" dotnet test tests/Tests.csproj -c Release --no-build -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
wait "$journeys"
jstatus=$?
echo "journeys:"
cat "$jlog"

passed=0; failed=0; skipped=0
for f in "$log" "$jlog"; do
  summary=$(grep -E '(Passed|Failed)!? +- +Failed: +[0-9]+, +Passed: +[0-9]+' "$f" | tail -n 1)
  if [ -n "$summary" ]; then
    failed=$((failed + $(sed -E 's/.*Failed: +([0-9]+).*/\1/' <<<"$summary")))
    passed=$((passed + $(sed -E 's/.*Passed: +([0-9]+).*/\1/' <<<"$summary")))
    skipped=$((skipped + $(sed -E 's/.*Skipped: +([0-9]+).*/\1/' <<<"$summary")))
  else
    failed=$((failed + 1))
  fi
done
rm -f "$log" "$jlog"
echo "$passed passed, $failed failed, $skipped skipped"
[ "$status" -eq 0 ] && [ "$jstatus" -eq 0 ] && [ "$failed" -eq 0 ]
