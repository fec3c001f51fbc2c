#!/usr/bin/env bash
# Shows a screenshot as a child with a colour-vision deficiency would see it:
#   tools/deuteranopia.sh in.png out.png [deuteranopia|protanopia|tritanopia|all]
# (default deuteranopia; "all" writes out-protanopia.png, out-deuteranopia.png and
# out-tritanopia.png). The matrices are the full-severity ones of Machado, Oliveira and
# Fernandes (2009), applied in linear light (the picture is decoded from sRGB first and
# encoded again after); the app uses the same ones (src/App/shell/ColourShapes.cs) and its
# tests check every game's colours through them. Needs ImageMagick's convert.
set -euo pipefail
if [ $# -lt 2 ] || [ $# -gt 3 ]; then
  echo "usage: $0 IN.png OUT.png [deuteranopia|protanopia|tritanopia|all]" >&2
  exit 2
fi
in=$1 out=$2 kind=${3:-deuteranopia}
matrix() {
  case $1 in
    protanopia) echo "0.152286 1.052583 -0.204868  0.114503 0.786281 0.099216  -0.003882 -0.048116 1.051998" ;;
    deuteranopia) echo "0.367322 0.860646 -0.227968  0.280085 0.672501 0.047413  -0.011820 0.042940 0.968881" ;;
    tritanopia) echo "1.255528 -0.076749 -0.178779  -0.078411 0.930809 0.147602  0.004733 0.691367 0.303900" ;;
    *) echo "$0: unknown deficiency '$1' (deuteranopia, protanopia, tritanopia or all)" >&2; exit 2 ;;
  esac
}
simulate() {
  local m
  m=$(matrix "$1")
  # "-colorspace RGB" is ImageMagick's linear RGB: the matrix works on light, not on encoded values.
  convert "$in" -colorspace RGB -color-matrix "$m" -colorspace sRGB "$2"
}
if [ "$kind" = all ]; then
  for k in protanopia deuteranopia tritanopia; do simulate "$k" "${out%.png}-$k.png"; done
else
  simulate "$kind" "$out"
fi
