#!/bin/sh
# The long fuzz: every reader of outside input gets INPUTS mutated inputs (default 5000; readers that run the
# whole analytics module or load every data file take a share of it), seeded by SEED. One line of figures per
# reader goes to the report file and is printed at the end. `dotnet test` runs the same tests with a short count.
set -e
cd "$(dirname "$0")/.."
INPUTS=${1:-5000}
SEED=${2:-20261224}
REPORT=${FUZZ_REPORT:-$(mktemp /tmp/rollmere-fuzz-XXXXXX.txt)}
: > "$REPORT"
dotnet build Rollmere.sln -v q -nologo > /dev/null
status=0
for project in Engine Analytics Game; do
  ROLLMERE_FUZZ_INPUTS=$INPUTS ROLLMERE_FUZZ_SEED=$SEED ROLLMERE_FUZZ_REPORT=$REPORT \
    dotnet test "tests/Rollmere.$project.Tests" --no-build --filter "FullyQualifiedName~Fuzz" -nologo || status=1
done
echo "--- fuzz figures (inputs $INPUTS, seed $SEED) ---"
cat "$REPORT"
exit $status
