#!/usr/bin/env bash
# Publishes the game for linux-x64 in each candidate form and reports, for each, the size of the
# folder, of its .tar.gz, and the time to the first frame (the program's own log line, the median
# of several starts under Xvfb), beside `dotnet run` of the source tree. Used to choose the
# settings packaging/build.sh publishes with.
#   packaging/measure.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-7}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

declare -A candidates=(
    [folder]="-p:PublishReadyToRun=false"
    [folder-r2r]="-p:PublishReadyToRun=true"
    [single]="-p:PublishSingleFile=true -p:PublishReadyToRun=false"
    [single-r2r]="-p:PublishSingleFile=true -p:PublishReadyToRun=true"
    [single-r2r-compressed]="-p:PublishSingleFile=true -p:PublishReadyToRun=true -p:EnableCompressionInSingleFile=true"
    [single-r2r-trimmed]="-p:PublishSingleFile=true -p:PublishReadyToRun=true -p:PublishTrimmed=true"
)

first_frame() {  # COMMAND... : prints the median first-frame time in ms of $runs starts
    local times=()
    for _ in $(seq "$runs"); do
        local data="$work/data-$RANDOM"
        mkdir -p "$data"
        xvfb-run -a -s "-screen 0 1280x720x24" "$@" --frames 3 --data-dir "$data" >/dev/null 2>&1 || true
        local ms
        ms=$(grep -o 'first frame shown [0-9]* ms' "$data/pathlink.log" 2>/dev/null | grep -o '[0-9]*' | tail -n 1 || true)
        [ -n "$ms" ] && times+=("$ms")
        rm -rf "$data"
    done
    if [ ${#times[@]} -eq 0 ]; then echo "failed"; return; fi
    printf '%s\n' "${times[@]}" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)] " (" a[1] "-" a[NR] ")"}'
}

printf '%-24s %12s %12s %22s %s\n' "candidate" "folder MB" "tar.gz MB" "first frame ms" "headless game"
for name in folder folder-r2r single single-r2r single-r2r-compressed single-r2r-trimmed; do
    out="$work/$name"
    # shellcheck disable=SC2086
    if ! dotnet publish src/Pathlink -c Release -r linux-x64 --self-contained ${candidates[$name]} -o "$out" -nologo -v:q >"$work/$name.log" 2>&1; then
        printf '%-24s publish failed (see below)\n' "$name"; tail -n 5 "$work/$name.log"; continue
    fi
    size=$(du -sb "$out" | cut -f1)
    tgz=$(tar -C "$work" -czf - "$name" | wc -c)
    frame=$(first_frame "$out/Pathlink")
    game=$("$out/Pathlink" --headless --autoplay --games 3 --seed 5 2>&1 | tail -n 1 || true)
    printf '%-24s %12.1f %12.1f %22s %s\n' "$name" "$(echo "$size / 1048576" | bc -l)" "$(echo "$tgz / 1048576" | bc -l)" "$frame" "$game"
done
dotnet build src/Pathlink -c Debug -nologo -v:q >/dev/null 2>&1
printf '%-24s %12s %12s %22s\n' "dotnet run (Debug)" "-" "-" "$(first_frame dotnet run --no-build --project src/Pathlink --)"
