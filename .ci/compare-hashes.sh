#!/usr/bin/env bash
# Compares two headless runs' hash files line by line; names the first frame that differs, or the shorter list.
set -uo pipefail
if [ $# -ne 2 ]; then
    echo "usage: $0 <first hash file> <second hash file>" >&2
    exit 2
fi
for file in "$1" "$2"; do
    [ -s "$file" ] || { echo "hash file $file is missing or empty"; exit 1; }
done
awk -v first="$1" -v second="$2" '
    NR == FNR { a[FNR] = $0; na = FNR; next }
    { nb = FNR
      if (!differ && FNR <= na && a[FNR] != $0) {
          split(a[FNR], x, " "); split($0, y, " ")
          printf "the hash lists differ first at line %d: frame %s %s in %s, frame %s %s in %s\n", FNR, x[1], x[2], first, y[1], y[2], second
          differ = 1
      } }
    END {
      if (differ) exit 1
      if (na != nb) { printf "the hash lists agree on their first %d frames, then %s has %d and %s %d\n", (na < nb ? na : nb), first, na, second, nb; exit 1 }
      printf "the hash lists agree on all %d frames\n", na
    }' "$1" "$2"
