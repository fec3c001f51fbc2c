#!/usr/bin/env bash
# Shows a screenshot as a child with deuteranopia (no green-sensitive cones) would see it:
#   tools/deuteranopia.sh in.png out.png
# The colour matrix is the full-severity deuteranopia one of Machado, Oliveira and Fernandes
# (2009), applied to the pixels as they are; the same matrix is in the app's tests
# (tests/App.Tests/shell/ColourShapesTests.cs). Needs ImageMagick's convert.
set -euo pipefail
if [ $# -ne 2 ]; then echo "usage: $0 IN.png OUT.png" >&2; exit 2; fi
convert "$1" -color-matrix \
  "0.367322 0.860646 -0.227968
   0.280085 0.672501  0.047413
  -0.011820 0.042940  0.968881" "$2"
