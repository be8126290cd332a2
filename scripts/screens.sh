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
    local pid=$!
    for _ in $(seq 50); do [ -e /tmp/.X11-unix/X$n ] && break; kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    # Another run on this machine may have taken the same number a moment earlier: the socket is its server's
    # and ours has ended, so using it would tie our windows to a server that goes when that run ends.
    sleep 0.2
    kill -0 "$pid" 2>/dev/null || continue
    xvfb_pids+=("$pid")
    screen=":$n"
    return
  done
}

stop_screens() {
  for p in "${xvfb_pids[@]}"; do kill "$p" 2>/dev/null; done
  return 0
}
