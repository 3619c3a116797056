#!/usr/bin/env bash
# Mutation testing with Stryker.NET over a folder or file of one source project, by that project's tests.
# Prints the score, the counts (with each exclusion's reason) and every surviving mutant.
#
# usage: tools/mutation.sh [--concurrency N] [--output DIR] [FILE-GLOB ...] [-- STRYKER-OPTIONS]
#   FILE-GLOB   a folder or file under src/, e.g. src/Engine.Raylib/ShownRegion.cs, src/Kaleidoscope/ui,
#               'src/Kaleidoscope/ui/ui_controller.*.cs'; all in one source project. The project's own
#               folder (src/Engine.Raylib) means the mutate list in the test project's stryker-config.json,
#               or every file where that config has none.
#   --concurrency  test runners side by side (default 3: the machine is shared)
#   --output    where Stryker writes its reports (default: a new folder under /tmp)
#   --all-tests run every test against every mutant (Stryker's coverage analysis "all") instead of only the
#               tests seen reaching it: each mutant costs a whole test run, for checking survivors
#   --report F  only print the summary of an earlier run's mutation-report.json
# The test project's stryker-config.json holds the exclusions (see the README's Tools section); its
# "!" mutate entries stay in force when a FILE-GLOB is given.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
concurrency=3 output="" report="" all_tests=0 globs=() extra=()
while [[ $# -gt 0 ]]; do
  case "$1" in
    --concurrency) concurrency=$2; shift 2 ;;
    --output) output=$2; shift 2 ;;
    --report) report=$2; shift 2 ;;
    --all-tests) all_tests=1; shift ;;
    --) shift; extra=("$@"); break ;;
    -*) echo "unknown option $1" >&2; exit 2 ;;
    *) globs+=("$1"); shift ;;
  esac
done

if [[ -z $report ]]; then
# Which source project the globs lie in, and which tests run against it.
project=""
for g in "${globs[@]}"; do
  g=${g#./}
  case "$g" in
    src/Engine.Raylib|src/Engine.Raylib/*) p=Engine.Raylib ;;
    src/Engine|src/Engine/*) p=Engine ;;
    src/Kaleidoscope.Desktop|src/Kaleidoscope.Desktop/*) p=Kaleidoscope.Desktop ;;
    src/Kaleidoscope|src/Kaleidoscope/*) p=Kaleidoscope ;;
    *) echo "$g: not under src/Engine, src/Engine.Raylib, src/Kaleidoscope or src/Kaleidoscope.Desktop" >&2; exit 2 ;;
  esac
  if [[ -n $project && $project != "$p" ]]; then echo "the globs name two projects ($project, $p): run them apart" >&2; exit 2; fi
  project=$p
done
if [[ -z $project ]]; then echo "usage: tools/mutation.sh [--concurrency N] [--output DIR] FILE-GLOB ... (a folder or file under src/)" >&2; exit 2; fi
case "$project" in
  Engine) tests=tests/Engine.Tests ;;
  Kaleidoscope) tests=tests/Kaleidoscope.Tests ;;
  Engine.Raylib|Kaleidoscope.Desktop) tests=tests/Desktop.Tests ;;
esac
config="$tests/stryker-config.json"
[[ -f $config ]] || { echo "$config is missing" >&2; exit 2; }

# Stryker's mutate patterns are relative to the source project's folder; a folder means its .cs files.
args=(--project "$project.csproj" --concurrency "$concurrency" -r json -r html -r progress)
whole=0
for g in "${globs[@]}"; do g=${g#./}; g=${g%/}; [[ $g == "src/$project" ]] && whole=1; done
if [[ $whole -eq 0 ]]; then
  for g in "${globs[@]}"; do
    g=${g#./}; rel=${g#src/"$project"/}
    [[ -d src/$project/$rel ]] && rel="${rel%/}/**/*.cs"
    args+=(-m "$rel")
  done
  # A mutate list given here replaces the config's, so its exclusions are carried over.
  while IFS= read -r neg; do [[ -n $neg ]] && args+=(-m "$neg"); done < <(python3 - "$config" <<'EOF'
import json, re, sys
text = open(sys.argv[1], encoding="utf-8").read()
# The config allows // comments; drop them outside strings.
text = re.sub(r'("(?:\\.|[^"\\])*")|//[^\n]*', lambda m: m.group(1) or "", text)
for entry in json.loads(text).get("stryker-config", {}).get("mutate", []):
    if entry.startswith("!"):
        print(entry)
EOF
)
fi
output=${output:-$(mktemp -d /tmp/mutation.XXXXXX)}
args+=(--output "$output")
mkdir -p "$output"
if [[ $all_tests -eq 1 ]]; then
  # Stryker takes the mode only from a config file: a copy of the project's, with the mode set, is used instead.
  python3 - "$config" "$output/stryker-config.json" <<'EOF'
import json, re, sys
text = open(sys.argv[1], encoding="utf-8").read()
text = re.sub(r'("(?:\\.|[^"\\])*")|//[^\n]*', lambda m: m.group(1) or "", text)
config = json.loads(text)
config["stryker-config"]["coverage-analysis"] = "all"
json.dump(config, open(sys.argv[2], "w", encoding="utf-8"), indent=2)
EOF
  args+=(--config-file "$output/stryker-config.json")
fi

echo "mutating $project (tests: $tests, concurrency $concurrency$([[ $all_tests -eq 1 ]] && echo ", every test against every mutant"))"
log="$output/stryker.log"
# A mutant can turn a loop into one that allocates without end; cap each .NET process's heap (Stryker's
# own and its test runners') so such a runner fails with OutOfMemory instead of taking the machine's memory.
export DOTNET_GCHeapHardLimit=${DOTNET_GCHeapHardLimit:-0xC0000000}
set +e
(cd "$tests" && dotnet tool run dotnet-stryker "${args[@]}" "${extra[@]}") >"$log" 2>&1
status=$?
set -e
report="$output/reports/mutation-report.json"
if [[ ! -f $report ]]; then
  tail -30 "$log"
  echo "Stryker wrote no report (exit $status); its log: $log" >&2
  exit 1
fi

fi

python3 - "$report" "$root" <<'EOF'
import json, os, sys
from collections import Counter
report, root = sys.argv[1], sys.argv[2]
files = json.load(open(report, encoding="utf-8"))["files"]
counts, reasons, left = Counter(), Counter(), []

def text_at(lines, loc):
    (l1, c1), (l2, c2) = (loc["start"]["line"], loc["start"]["column"]), (loc["end"]["line"], loc["end"]["column"])
    if l1 == l2:
        t = lines[l1 - 1][c1 - 1:c2 - 1]
    else:
        t = "\n".join([lines[l1 - 1][c1 - 1:]] + lines[l1:l2 - 1] + [lines[l2 - 1][:c2 - 1]])
    return " ".join(t.split())

def short(t, n=90):
    return t if len(t) <= n else t[:n - 1] + "…"

# Stryker's own skips, not exclusions of ours.
own = {"Removed by block already covered filter"}
per_file = {}
for path, f in sorted(files.items()):
    # Files outside the ones asked for have no mutant run: they are filtered, excluded or did not compile.
    if all(m["status"] in ("CompileError", "Ignored") for m in f["mutants"]):
        continue
    lines = f["source"].split("\n")
    rel = os.path.relpath(path, root)
    per_file[rel] = Counter(m["status"] if m["status"] != "Ignored" else
                            ("skipped" if m.get("statusReason") in own else "excluded") for m in f["mutants"])
    for m in f["mutants"]:
        s = m["status"]
        if s == "Ignored":
            r = m.get("statusReason") or ""
            if r == "Removed by mutate filter":
                continue
            if r in own:
                counts["skipped"] += 1
                continue
            counts["excluded"] += 1
            reasons[r] += 1
            continue
        counts[s] += 1
        if s in ("Survived", "NoCoverage"):
            loc = m["location"]
            orig = short(text_at(lines, loc))
            repl = short(" ".join((m.get("replacement") or "").split()))
            tag = "" if s == "Survived" else "  [no test runs it]"
            left.append(f"{rel}:{loc['start']['line']}  {m['mutatorName']}  {orig} → {repl}{tag}")

killed, timeout, survived, nocov = counts["Killed"], counts["Timeout"], counts["Survived"], counts["NoCoverage"]
compile_err = counts["CompileError"] + counts["RuntimeError"]
tested = killed + timeout + survived + nocov
total = tested + counts["excluded"] + compile_err + counts["skipped"]
score = f"{100 * (killed + timeout) / tested:.2f} %" if tested else "n/a"
print(f"mutants {total}: killed {killed}, timed out {timeout}, survived {survived}, no coverage {nocov}, "
      f"excluded {counts['excluded']}, did not compile {compile_err}, left out by Stryker {counts['skipped']}")
for r, n in reasons.most_common():
    print(f"  excluded {n}: {r}")
print(f"score {score} (killed and timed out of those tested)")
if len(per_file) > 1:
    print("by file: mutants, killed (timed out), survived, no coverage, excluded, score")
    for rel, c in per_file.items():
        t = c["Killed"] + c["Timeout"] + c["Survived"] + c["NoCoverage"]
        sc = f"{100 * (c['Killed'] + c['Timeout']) / t:.1f} %" if t else "n/a"
        print(f"  {rel}: {sum(c.values())}, {c['Killed'] + c['Timeout']} ({c['Timeout']}), {c['Survived']}, {c['NoCoverage']}, {c['excluded']}, {sc}")
if left:
    print(f"surviving mutants ({len(left)}):")
    for line in left:
        print("  " + line)
else:
    print("no surviving mutants")
EOF
[[ -n $output ]] && echo "report: $output/reports/mutation-report.html"
exit 0
