#!/usr/bin/env bash
# Runs every test on this machine, installing what a fresh machine lacks first (xvfb, xdotool,
# imagemagick, openbox, desktop-file-utils through apt). The same script CI runs.
exec bash "$(dirname "$0")/.ci/run" "$@"
