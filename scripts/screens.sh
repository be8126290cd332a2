# Virtual screens for programs that open a window where no display is set; sourced by test.sh and run.sh.
# start_screen starts one on the first free display number from $next_screen and sets screen=":N" (empty when
# none is free); stop_screens ends every screen started so.
next_screen=${next_screen:-90}
xvfb_pids=()

start_screen() {
  screen=""
  while [ "$next_screen" -le 250 ]; do
    local n=$next_screen
    next_screen=$((next_screen + 1))
    { [ -e /tmp/.X11-unix/X$n ] || [ -e /tmp/.X$n-lock ]; } && continue
    # -noreset: a server that resets as its last client leaves turned away the next window for a moment, and the
    # bench opens two windows in turn.
    Xvfb :$n -screen 0 1280x720x24 -nolisten tcp -noreset >/dev/null 2>&1 &
    xvfb_pids+=($!)
    for _ in $(seq 50); do [ -e /tmp/.X11-unix/X$n ] && break; sleep 0.1; done
    screen=":$n"
    return
  done
}

stop_screens() {
  for p in "${xvfb_pids[@]}"; do kill "$p" 2>/dev/null; done
  return 0
}
