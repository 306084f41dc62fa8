#!/usr/bin/env bash
# Compares two team clients' frame records (headless --records) value by value, leaving out the fields each client
# holds from its own point of view; names the first simulated frame, object and field that differ, or the shorter run.
# LLife.IsOtherMultiPlayer marks the heroes of the other players, so it is 1 for a different hero on each client.
set -uo pipefail
if [ $# -ne 2 ]; then
    echo "usage: $0 <first record file> <second record file>" >&2
    exit 2
fi
for file in "$1" "$2"; do
    [ -s "$file" ] || { echo "record file $file is missing or empty"; exit 1; }
done
awk -v first="$1" -v second="$2" -v own="LLife.IsOtherMultiPlayer" '
    function next_value(file,    line) {
        while ((getline line < file) > 0) {
            split(line, field, " ")
            if (field[4] != own) { return line }
        }
        return ""
    }
    BEGIN {
        values = 0
        while (1) {
            a = next_value(first); split(a, x, " ")
            b = next_value(second); split(b, y, " ")
            if (a == "" || b == "") { break }
            if (a != b) {
                printf "the records differ first at simulated frame %s (frame index %s): object %s %s is %s in %s, object %s %s is %s in %s\n", \
                    x[1], x[2], x[3], x[4], x[5], first, y[3], y[4], y[5], second
                exit 1
            }
            values++
            frames = x[1] + 1
        }
        if (a != "" || b != "") {
            printf "the records agree on their first %d values, then %s ends first\n", values, (a == "" ? first : second)
            exit 1
        }
        printf "the records agree on all %d values of %d simulated frames\n", values, frames
    }'
