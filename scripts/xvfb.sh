# Sourced by the scripts that need an X display: start_xvfb FIRST LAST [LOG] starts Xvfb on the first
# free number of the range and sets XVFB_PID and DISPLAY (both left empty when none would start).

# A display number is free unless its lock file names a live process: a killed Xvfb leaves a stale
# lock behind, which Xvfb replaces itself. A socket without a lock is someone else's; left alone.
display_free() {
  local lock="/tmp/.X$1-lock" pid
  if [ -e "$lock" ]; then
    pid=$(tr -d ' \n' <"$lock" 2>/dev/null)
    [[ "$pid" =~ ^[0-9]+$ ]] && ! kill -0 "$pid" 2>/dev/null && [ ! -d "/proc/$pid" ]
  else
    [ ! -e "/tmp/.X11-unix/X$1" ]
  fi
}

start_xvfb() {
  local n log=${3:-/dev/null}
  XVFB_PID=""
  for n in $(seq "$1" "$2"); do
    display_free "$n" || continue
    Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >"$log" 2>&1 &
    XVFB_PID=$!
    sleep 1
    # A lost race for the number ends that Xvfb: try the next one.
    if kill -0 "$XVFB_PID" 2>/dev/null; then export DISPLAY=":$n"; return 0; fi
    XVFB_PID=""
  done
  return 1
}
