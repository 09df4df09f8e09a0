# What the window benches share; sourced from the repository's root once "$out" (the run's scratch folder) is set.

# A returning player's folder: settings saved, the tutorial done (no first-launch writes at start).
data() {
  local d
  d=$(mktemp -d -p "$out")
  printf '{"Edu":1,"Launch":1,"Locale":0}' > "$d/prefs.json"
  echo "$d"
}

# The median of the numbers on standard input, one a line; "-" when there are none.
median_of() {
  sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) print "-"; else if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'
}
