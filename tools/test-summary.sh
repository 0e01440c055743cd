#!/usr/bin/env bash
# Reads the TRX result files in a folder and prints the skip reasons and one line
# "N passed, N failed, N skipped". Counts come from the files, never from console text,
# so the line is the same in every language the test runner speaks.
set -uo pipefail
dir=${1:?usage: test-summary.sh RESULTS_DIR}
shopt -s nullglob
files=("$dir"/*.trx)
if [ ${#files[@]} -eq 0 ]; then
    echo "no test results were written (did the build fail?)"
    echo "0 passed, 0 failed, 0 skipped"
    exit 0
fi
LC_ALL=C awk '
    function unxml(s) {
        gsub(/&lt;/, "<", s); gsub(/&gt;/, ">", s); gsub(/&quot;/, "\"", s); gsub(/&apos;/, "\047", s); gsub(/&amp;/, "\\&", s)
        return s
    }
    /<UnitTestResult / {
        outcome = ""
        if (match($0, /outcome="[A-Za-z]+"/)) outcome = substr($0, RSTART + 9, RLENGTH - 10)
        if (outcome == "Passed") passed++
        else if (outcome == "NotExecuted") { skipped++; want = 1; reason = "(no reason given)" }
        else if (outcome != "") failed++
        if (want && $0 ~ /\/>[ \t]*$/) { reasons[reason]++; want = 0 }
        next
    }
    want && /<Message>/ {
        line = $0
        sub(/.*<Message>/, "", line); sub(/<\/Message>.*/, "", line)
        reason = unxml(line)
        next
    }
    want && /<\/UnitTestResult>/ { reasons[reason]++; want = 0 }
    END {
        if (skipped > 0) {
            print "skipped tests, by reason (install the named part to run them):"
            for (r in reasons) printf "  %d x %s\n", reasons[r], r
        }
        printf "%d passed, %d failed, %d skipped\n", passed, failed, skipped
    }
' "${files[@]}"
