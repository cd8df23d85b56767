#!/usr/bin/env bash
# Runs every test of the solution and prints "N passed, F failed" from the real results.
# First installs what the tests need (Xvfb and Mesa for the window tests, PostgreSQL for the
# backend store) when it is missing.
set -uo pipefail
cd "$(dirname "$0")"

packages=(xvfb xauth libgl1-mesa-dri libglx-mesa0 libgl1 libx11-6 libxrandr2 libxinerama1
          libxcursor1 libxi6 fonts-dejavu-core xdotool x11-utils)
missing=()
for p in "${packages[@]}"; do
    dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
    if [ "$(id -u)" -eq 0 ]; then
        echo "Installing test dependencies: ${missing[*]}"
        export DEBIAN_FRONTEND=noninteractive
        apt-get update -qq && apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
    else
        echo "Missing packages (install them with sudo apt-get install): ${missing[*]}" >&2
    fi
fi

# The backend's PostgreSQL tests start their own throwaway server from these binaries.
if ! compgen -G '/usr/lib/postgresql/*/bin/initdb' >/dev/null; then
    if [ "$(id -u)" -eq 0 ]; then
        echo "Installing PostgreSQL for the backend store tests"
        export DEBIAN_FRONTEND=noninteractive
        apt-get update -qq && apt-get install -y -qq --no-install-recommends postgresql >/dev/null
    else
        echo "PostgreSQL is missing: the backend's PostgreSQL tests will fail (sudo apt-get install postgresql," \
             "or ASCENT_SKIP_POSTGRES=1 to skip them)" >&2
    fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
export ALSOFT_DRIVERS=null MESA_SHADER_CACHE_DISABLE=true

results="$PWD/.artifacts/test-results"
rm -rf "$results"
mkdir -p "$results"

run=(dotnet test --results-directory "$results" "$@")
if command -v xvfb-run >/dev/null 2>&1; then
    xvfb-run -a -s '-screen 0 1280x720x24' "${run[@]}"
else
    "${run[@]}"
fi
rc=$?

passed=0
failed=0
shopt -s nullglob
for trx in "$results"/*.trx "$results"/**/*.trx; do
    counters=$(grep -o '<Counters [^>]*' "$trx" | head -1)
    p=$(grep -o ' passed="[0-9]*"' <<<"$counters" | grep -o '[0-9]*')
    f=$(grep -o ' failed="[0-9]*"' <<<"$counters" | grep -o '[0-9]*')
    e=$(grep -o ' error="[0-9]*"' <<<"$counters" | grep -o '[0-9]*')
    passed=$((passed + ${p:-0}))
    failed=$((failed + ${f:-0} + ${e:-0}))
done
# Name each failed test with the start of its message, so a log's tail says what broke.
if [ "$failed" -gt 0 ] && command -v python3 >/dev/null 2>&1; then
    python3 - "$results" <<'PY'
import glob, sys, xml.etree.ElementTree as ET
ns = {"t": "http://microsoft.com/schemas/VisualStudio/TeamTest/2010"}
for trx in sorted(glob.glob(sys.argv[1] + "/**/*.trx", recursive=True)):
    for r in ET.parse(trx).getroot().iterfind(".//t:UnitTestResult", ns):
        if r.get("outcome") in ("Passed", "NotExecuted"):
            continue
        msg = r.findtext(".//t:Message", "", ns).strip().splitlines()
        trace = r.findtext(".//t:StackTrace", "", ns).strip().splitlines()
        print("FAILED " + r.get("testName", "?"))
        for line in (msg[:12] + trace[:6]):
            print("    " + line)
PY
fi
# A failed build or a crashed test host leaves no failure in any report: count it.
if [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ]; then
    failed=1
fi
echo "$passed passed, $failed failed"
exit "$rc"
