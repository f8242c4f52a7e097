#!/usr/bin/env bash
# Publishes the game for linux-x64 in each candidate form and reports, for each, the size of the
# folder, of its .tar.gz, the time to the first frame (the program's own log line) and the
# processor time of a start to its third frame (user + system), each the median of several
# starts on one virtual display, beside `dotnet run` of the source tree. The processor time
# varies less than the wall-clock time on a busy machine. Used to choose the settings
# packaging/build.sh publishes with.
#   packaging/measure.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-7}
work=$(mktemp -d)
exec 3< <(exec Xvfb -displayfd 1 -screen 0 1280x720x24 -nolisten tcp 2>/dev/null)
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null; rm -rf "$work"' EXIT
read -r display <&3
export DISPLAY=":$display"

declare -A candidates=(
    [folder]="-p:PublishReadyToRun=false"
    [folder-r2r]="-p:PublishReadyToRun=true"
    [single]="-p:PublishSingleFile=true -p:PublishReadyToRun=false"
    [single-r2r]="-p:PublishSingleFile=true -p:PublishReadyToRun=true"
    [single-r2r-compressed]="-p:PublishSingleFile=true -p:PublishReadyToRun=true -p:EnableCompressionInSingleFile=true"
    # Trimming stops at the engine's reflection (Component looks its overrides up by name).
    [single-r2r-trimmed]="-p:PublishSingleFile=true -p:PublishReadyToRun=true -p:PublishTrimmed=true"
)

first_frame() {  # COMMAND... : the medians of $runs starts: first frame ms (range), processor s
    local times=() cpus=()
    for _ in $(seq "$runs"); do
        local data="$work/data-$RANDOM"
        mkdir -p "$data"
        local TIMEFORMAT='%U %S'
        { time "$@" --frames 3 --data-dir "$data" >/dev/null 2>&1; } 2>"$work/cpu" || true
        cpus+=("$(awk '{print $1 + $2}' "$work/cpu")")
        local ms
        ms=$(grep -o 'first frame shown [0-9]* ms' "$data/pathlink.log" 2>/dev/null | grep -o '[0-9]*' | tail -n 1 || true)
        [ -n "$ms" ] && times+=("$ms")
        rm -rf "$data"
    done
    if [ ${#times[@]} -eq 0 ]; then echo "failed"; return; fi
    local frame cpu
    frame=$(printf '%s\n' "${times[@]}" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)] " (" a[1] "-" a[NR] ")"}')
    cpu=$(printf '%s\n' "${cpus[@]}" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')
    echo "$frame $cpu"
}

printf '%-24s %10s %10s %20s %8s  %s\n' "candidate" "folder MB" "tar.gz MB" "first frame ms" "cpu s" "headless game"
for name in folder folder-r2r single single-r2r single-r2r-compressed single-r2r-trimmed; do
    out="$work/$name"
    # shellcheck disable=SC2086
    if ! dotnet publish src/Pathlink -c Release -r linux-x64 --self-contained ${candidates[$name]} -o "$out" -nologo -v:q >"$work/$name.log" 2>&1; then
        printf '%-24s publish failed: %s\n' "$name" "$(grep -m 1 -o 'error [A-Z]*[0-9]*' "$work/$name.log" || tail -n 1 "$work/$name.log")"; continue
    fi
    size=$(du -sb "$out" | cut -f1)
    tgz=$(tar -C "$work" -czf - "$name" | wc -c)
    read -r ms range cpu <<<"$(first_frame "$out/Pathlink")"
    game=$("$out/Pathlink" --headless --autoplay --games 3 --seed 5 2>&1 | tail -n 1 || true)
    printf '%-24s %10.1f %10.1f %20s %8s  %s\n' "$name" "$(echo "$size / 1048576" | bc -l)" "$(echo "$tgz / 1048576" | bc -l)" "$ms $range" "$cpu" "$game"
done
dotnet build src/Pathlink -c Debug -nologo -v:q >/dev/null 2>&1
read -r ms range cpu <<<"$(first_frame dotnet run --no-build --project src/Pathlink --)"
printf '%-24s %10s %10s %20s %8s\n' "dotnet run (Debug)" "-" "-" "$ms $range" "$cpu"
