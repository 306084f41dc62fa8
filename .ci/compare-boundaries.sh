#!/usr/bin/env bash
# Compares two team clients' boundary files line by line; names the first line that differs, or the shorter list.
set -uo pipefail
if [ $# -ne 2 ]; then
    echo "usage: $0 <first boundary file> <second boundary file>" >&2
    exit 2
fi
for file in "$1" "$2"; do
    [ -s "$file" ] || { echo "boundary file $file is missing or empty"; exit 1; }
done
awk -v first="$1" -v second="$2" '
    NR == FNR { a[FNR] = $0; na = FNR; next }
    { nb = FNR
      if (!differ && FNR <= na && a[FNR] != $0) {
          printf "the boundary lists differ first at line %d: \"%s\" in %s, \"%s\" in %s\n", FNR, a[FNR], first, $0, second
          differ = 1
      } }
    END {
      if (differ) exit 1
      if (na != nb) { printf "the boundary lists agree on their first %d lines, then %s has %d and %s %d\n", (na < nb ? na : nb), first, na, second, nb; exit 1 }
      printf "the boundary lists agree on all %d lines\n", na
    }' "$1" "$2"
