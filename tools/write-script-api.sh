#!/usr/bin/env bash
# Regenerates docs/script-api.md from the shell's binding lists.
set -euo pipefail
cd "$(dirname "$0")/.."
mkdir -p docs
TARNVEIL_SCRIPT_API_OUT="$PWD/docs/script-api.md" dotnet test tests/Tarnveil.Client.Tests -c Release \
  --filter "FullyQualifiedName~ScriptApiReferenceTests" --nologo -v q
echo "wrote docs/script-api.md"
