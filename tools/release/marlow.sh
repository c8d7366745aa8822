#!/bin/sh
# The game lives in /opt/marlow with its assets beside it; this starts it from the PATH.
exec /opt/marlow/Marlow "$@"
