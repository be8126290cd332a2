-- The content version this build of the scripts belongs to; the patch that follows brings the next one.
return { number = 1 }
