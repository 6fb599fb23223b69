#!/usr/bin/env bash
# Bytes allocated per frame on all threads, measured from outside the game, so any build can be
# measured the same way: the start-up hook in bench/Quillmere.AllocHook writes the process's total
# allocated bytes at exit; each scene runs at --frames N1 and at --frames N2 (fresh data folder each
# run, 60 fps on the replay's fixed clock) and the difference over N2-N1 frames is the figure.
# The input scripts come from "Quillmere.Bench alloc --scripts DIR".
# Usage (under a display, e.g. xvfb-run): bench/alloc-whole.sh APP.dll SCRIPTS_DIR RUNS N1 N2 CASE:SCENE...
set -euo pipefail
app=$1 scripts=$2 runs=$3 n1=$4 n2=$5
shift 5
here=$(cd "$(dirname "$0")" && pwd)
hook=$here/Quillmere.AllocHook/bin/Release/net10.0/Quillmere.AllocHook.dll
[ -f "$hook" ] || dotnet build "$here/Quillmere.AllocHook" -c Release >/dev/null
for pair in "$@"; do
    name=${pair%%:*} scene=${pair#*:}
    figures=()
    for ((r = 0; r < runs; r++)); do
        out=$(mktemp)
        for n in "$n1" "$n2"; do
            data=$(mktemp -d)
            QUILLMERE_DATA_DIR=$data QUILLMERE_ALLOC_OUT=$out DOTNET_STARTUP_HOOKS=$hook \
                dotnet "$app" --scene "$scene" --frames "$n" --seed 7 --input-script "$scripts/$name.txt" >/dev/null 2>&1
            rm -rf "$data"
        done
        figures+=("$(awk -v d=$((n2 - n1)) 'NR==1{a=$2; g=$3"/"$4"/"$5} NR==2{printf "%.0f %s->%s/%s/%s\n", ($2-a)/d, g, $3, $4, $5}' "$out")")
        rm -f "$out"
    done
    printf '%s\n' "${figures[@]}" | sort -n | awk -v name="$name" '{v[NR]=$1; g[NR]=$2} END{printf "%-18s all threads B/frame min %7d median %7d max %7d   (gc counts at N1->N2 of the median run: %s)\n", name, v[1], v[int((NR+1)/2)], v[NR], g[int((NR+1)/2)]}'
done
