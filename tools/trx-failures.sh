#!/usr/bin/env bash
# Prints each failed test of the given .trx files with its message and the first lines of its stack trace.
awk '
  function unxml(s) { gsub(/&lt;/, "<", s); gsub(/&gt;/, ">", s); gsub(/&quot;/, "\"", s); gsub(/&apos;/, "\047", s); gsub(/&#xD;/, "", s); gsub(/&amp;/, "\\&", s); return s }
  /<UnitTestResult / {
    failed = ($0 ~ /outcome="Failed"/)
    if (failed) { name = $0; sub(/.*testName="/, "", name); sub(/".*/, "", name); print "--- FAILED " unxml(name) }
    part = ""; lines = 0
  }
  failed && /<Message>/ { part = "m"; lines = 0; sub(/.*<Message>/, "") }
  failed && /<StackTrace>/ { part = "s"; lines = 0; sub(/.*<StackTrace>/, "") }
  failed && part != "" {
    line = $0; done = 0
    if (part == "m" && line ~ /<\/Message>/) { sub(/<\/Message>.*/, "", line); done = 1 }
    if (part == "s" && line ~ /<\/StackTrace>/) { sub(/<\/StackTrace>.*/, "", line); done = 1 }
    if (lines < (part == "m" ? 20 : 8)) print "    " unxml(line)
    lines++
    if (done) part = ""
  }
  /<\/UnitTestResult>/ { failed = 0; part = "" }
' "$@"
